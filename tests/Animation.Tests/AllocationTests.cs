/*
 * Guards the rule that a running crowd of animated characters allocates no managed memory per
 * frame. The test fills a world with 21 characters in mixed states, with and without motion
 * handlers and hidden posing, and drives them through a repeating 90-frame jump cycle. The first
 * 240 frames absorb first-use costs, then the thread's allocation counter must not change over the
 * next 240.
 */
using CorridorDash.Game.Content;
using CorridorDash.Platform;

namespace CorridorDash.Platform.Animation.Tests;

public class AllocationTests
{
    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        var w = new World();
        var anims = new List<Animator>();
        for (int i = 0; i < 21; i++)
        {
            var o = w.Instantiate(i == 0 ? Characters.Player : Characters.Hunter, new Vec3(i * 2f, 0f, 0f), Quat.identity);
            if (i == 0) Characters.Dress(o, 1, 0);
            o.AddComponent<FootCounter>();
            o.AddComponent<Looker>().target = new Vec3(0f, 1.5f, 20f);
            if (i % 2 == 0) o.AddComponent<MotionTaker>();
            var a = o.GetComponent<Animator>()!;
            // Headless nothing is seen: half of them pose anyway, the others hold their pose back.
            a.poseWhileHidden = i % 2 == 1;
            a.SetFloat("Forward", (i % 4) / 3f);
            a.SetFloat("Turn", i % 3 - 1);
            a.SetBool("Crouch", i % 7 == 3);
            anims.Add(a);
        }
        float dt = 1f / 60f;
        void Frame(int n)
        {
            for (int i = 0; i < anims.Count; i++)
            {
                var a = anims[i];
                a.SetFloat("Forward", (i % 4) / 3f, 0.1f, dt);
                // The index shifts the cycle, so characters take off and land on different frames;
                // each is airborne for 11 frames of 90.
                a.SetBool("OnGround", (n + i) % 90 > 10);
                a.SetFloat("Jump", 5f - (n % 90) * 0.2f);
                _ = a.GetCurrentStateInfo(0).IsName("Grounded");
            }
            w.Tick(dt);
        }
        for (int n = 0; n < 240; n++) Frame(n);
        // Without a footfall in the warm-up, the zero below would say nothing about the event
        // path.
        Assert.True(anims[0].gameObject.GetComponent<FootCounter>()!.steps > 0 || anims[3].gameObject.GetComponent<FootCounter>()!.steps > 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 240; n < 480; n++) Frame(n);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
    }
}
