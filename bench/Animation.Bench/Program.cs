using System.Diagnostics;
using CorridorDash.Game.Content;
using CorridorDash.Platform;

// Animator update and pose of a full match cast: the player and 20 hunters, at 60 frames per
// second, with the player's root-motion and look-at handlers and footstep receivers on everyone.
// Prints the median frame time over the runs and the bytes allocated per frame in steady state.

int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 25;
const int Characters21 = 21, FramesPerRun = 600;
const float Dt = 1f / 60f;

Log.WriteToStdErr = false;
var w = new World();
var anims = new Animator[Characters21];
for (int i = 0; i < Characters21; i++)
{
    bool player = i == 0;
    var o = w.Instantiate(player ? Characters.Player : Characters.Hunter, new Vec3(i * 3f, 0f, 0f), Quat.identity);
    if (player)
    {
        Characters.Dress(o, 0, 0);
        o.AddComponent<BenchMotor>();
    }
    o.AddComponent<BenchFeet>();
    anims[i] = o.GetComponent<Animator>()!;
}

long frame = 0;
void Frame()
{
    frame++;
    for (int i = 0; i < anims.Length; i++)
    {
        var a = anims[i];
        // Each character runs, slows, turns and now and then jumps, out of step with the others.
        long n = frame + i * 37;
        float fwd = (n % 300) < 200 ? 1f : 0.3f;
        a.SetFloat("Forward", fwd, 0.1f, Dt);
        a.SetFloat("Turn", MathF.Sin(n * 0.01f), 0.1f, Dt);
        bool air = (n % 240) > 200;
        a.SetBool("OnGround", !air);
        if (air) a.SetFloat("Jump", 8f - (n % 240 - 200) * 0.4f);
        else a.SetFloat("JumpLeg", fwd);
        _ = a.GetCurrentStateInfo(0).IsName("Grounded");
    }
    w.Tick(Dt);
}

for (int i = 0; i < 3000; i++) Frame();   // warm-up: tiering, caches, every state visited

var perFrameUs = new double[runs];
long allocated = 0, framesMeasured = 0;
for (int run = 0; run < runs; run++)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    for (int f = 0; f < FramesPerRun; f++) Frame();
    long t1 = Stopwatch.GetTimestamp();
    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    framesMeasured += FramesPerRun;
    perFrameUs[run] = (t1 - t0) * 1e6 / Stopwatch.Frequency / FramesPerRun;
}
Array.Sort(perFrameUs);
double median = perFrameUs[runs / 2];
int steps = 0;
foreach (var a in anims) steps += a.GetComponent<BenchFeet>()!.steps;
Console.WriteLine($"animators: {Characters21}, runs: {runs} x {FramesPerRun} frames");
Console.WriteLine($"frame (parameters + animator pass): median {median:F1} us, min {perFrameUs[0]:F1} us, max {perFrameUs[^1]:F1} us");
Console.WriteLine($"allocated: {(double)allocated / framesMeasured:F2} B/frame");
Console.WriteLine($"footfalls heard: {steps}");
return median <= 200.0 && allocated == 0 ? 0 : 1;

sealed class BenchFeet : Behaviour
{
    public int steps;
    public void PlaySoundFootStep() => steps++;
}

sealed class BenchMotor : Behaviour, IRootMotionHandler, ILookIKHandler
{
    Animator? anim;
    protected override void OnStart() => anim = GetComponent<Animator>();
    public void OnRootMotion()
    {
        if (anim == null) return;
        transform.SetPositionAndRotation(anim.rootPosition, anim.rootRotation);
    }
    public void OnLookIK(int layer)
    {
        if (anim == null) return;
        anim.SetLookAtWeight(1f, 0.2f, 2.5f, 0f, 0.5f);
        anim.SetLookAtPosition(transform.position + transform.forward * 100f + Vec3.right * 30f);
    }
}
