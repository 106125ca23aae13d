/*
 * Drives a humanoid character from its animator's parameters, computing bone angles with sine
 * curves instead of playing recorded clips. One controller holds the tuning values and parameter
 * ids, and a Playback per CreatePlayback call holds the running state. Step picks the state,
 * advances its clock, writes root motion and footfall events, and then stores the inputs of the
 * pose. CompletePose later turns those inputs into bone angles, either within the same Step or
 * when asked, and Blend cross-fades them from the pose held at the last state change. The clock
 * methods and pose methods work out the same weights separately, so a change to one needs the same
 * change in the other.
 */
namespace CorridorDash.Platform;

/// <summary>
/// The characters' procedural animation controller. Layer 0 has five states:
/// "Grounded" (idle, walk, run and turning on the spot, blended by "Forward" and "Turn"),
/// "Airborne" (rising and falling by "Jump", leading leg by "JumpLeg"), "Crouching" (by
/// "Crouch"), and "Win" and "Died" (by those bools, in one of three variations chosen by
/// "CharacterID"). "OnGround" switches between the ground states and "Airborne".
/// <para>
/// Root motion: on the ground the root moves forward at <see cref="walkSpeed"/> at forward 0.5
/// and <see cref="runSpeed"/> at forward 1 (linear in between and below), and turns by "Turn";
/// the airborne, win and died states have none. A footfall event "PlaySoundFootStep" fires at
/// each foot contact (twice per cycle) while walking or running.
/// </para>
/// </summary>
public sealed class HumanoidController : AnimationController
{
    /// <summary>
    /// Playbacks made from this instance read its tuning fields on each update, so changing a field
    /// here alters characters already running. Static initialisers run in textual order, so the
    /// constructor runs before StateNames is filled and must not use it.
    /// </summary>
    public static HumanoidController Shared { get; } = new();

    public const string GroundedState = "Grounded", AirborneState = "Airborne", CrouchingState = "Crouching", WinState = "Win", DiedState = "Died";
    public const string FootstepEvent = "PlaySoundFootStep";

    /// <summary>Ground speed at full forward, metres per second (a brisk run).</summary>
    public float runSpeed = 6f;
    /// <summary>Ground speed at forward 0.5, metres per second (a walk).</summary>
    public float walkSpeed = 1.6f;
    /// <summary>Crouched speed at full forward, metres per second.</summary>
    public float crouchSpeed = 1.8f;
    /// <summary>Seconds per cycle (two steps) of each gait.</summary>
    public float runCycle = 0.7f, walkCycle = 1.05f, idleCycle = 3.2f, crouchCycle = 1.1f, turnCycle = 0.8f;
    /// <summary>Turn on the spot at a "Turn" of π/2 and more, degrees per second (half of it at a run).</summary>
    public float turnRate = 90f;

    /// <summary>
    /// Ids returned by Declare, kept so that Step reads parameters by number and not by name.
    /// </summary>
    internal readonly int pForward, pTurn, pJump, pJumpLeg, pCrouch, pOnGround, pWin, pDied, pCharacterId;

    public HumanoidController() : base("Humanoid")
    {
        pForward = Declare("Forward", ParameterKind.Float);
        pTurn = Declare("Turn", ParameterKind.Float);
        pJump = Declare("Jump", ParameterKind.Float);
        pJumpLeg = Declare("JumpLeg", ParameterKind.Float);
        pCrouch = Declare("Crouch", ParameterKind.Bool);
        // Declared with 1 so that a character whose parameters nobody has set yet stands;
        // otherwise its first Step would enter Airborne.
        pOnGround = Declare("OnGround", ParameterKind.Bool, 1f);
        pWin = Declare("Win", ParameterKind.Bool);
        pDied = Declare("Died", ParameterKind.Bool);
        pCharacterId = Declare("CharacterID", ParameterKind.Int);
    }

    /// <summary>
    /// Clocks, fades and the variant live in the new Playback, so characters sharing this
    /// controller do not disturb one another.
    /// </summary>
    public override ControllerPlayback CreatePlayback() => new Playback(this);

    /// <summary>Ground speed for a forward amount (root motion at playback speed 1), metres per second.</summary>
    public float GroundSpeed(float forward)
    {
        // Uses the same weights and speeds as the root motion in GroundedClock, so the two must
        // change together. Forward 0.75 gives half walk and half run: 0.5 * 1.6 + 0.5 * 6 = 3.8
        // m/s. Crouched speed is not covered.
        Gait(forward, out float wWalk, out float wRun, out _);
        return wWalk * walkSpeed + wRun * runSpeed;
    }

    /// <summary>
    /// Splits a forward amount into three weights that add up to 1, with at most two above zero.
    /// Forward 0.25 gives walk 0.5 and idle 0.5; forward 0.75 gives walk 0.5 and run 0.5. Input
    /// outside 0 to 1 is clamped first.
    /// </summary>
    static void Gait(float forward, out float wWalk, out float wRun, out float wIdle)
    {
        float f = Maths.Clamp01(forward);
        if (f < 0.5f) { wWalk = f * 2f; wRun = 0f; }
        else { wRun = (f - 0.5f) * 2f; wWalk = 1f - wRun; }
        wIdle = 1f - wWalk - wRun;
    }

    /// <summary>
    /// Enter uses the numeric value as an index into StateNames, so both lists must keep the same
    /// order.
    /// </summary>
    enum S { Grounded, Airborne, Crouching, Win, Died }
    static readonly string[] StateNames = { GroundedState, AirborneState, CrouchingState, WinState, DiedState };

    const float Tau = MathF.PI * 2f;
    const int N = Avatar.BoneCount;

    sealed class Playback : ControllerPlayback
    {
        readonly HumanoidController c;
        /// <summary>
        /// Matches the stateName set in the constructor; no Enter runs for this first state, so
        /// nothing is faded in.
        /// </summary>
        S state = S.Grounded;
        /// <summary>
        /// Counts cycles, not seconds, in the looping states: the whole part is cycles done and the
        /// fraction is the phase. Airborne and Died use a length of 1, so there it equals seconds.
        /// </summary>
        double time;
        /// <summary>
        /// inState is the seconds since the state was entered. clock is not reset by Enter, so
        /// breathing and looking around carry on smoothly through state changes.
        /// </summary>
        float inState, clock;
        int variant;

        // Cross-fade from the pose held when the state changed.
        readonly Vec3[] fromEuler = new Vec3[N], lastEuler = new Vec3[N];
        /// <summary>
        /// Marks the bones that a pose has set, so that Blend can leave alone those that neither
        /// pose touches.
        /// </summary>
        readonly bool[] fromPosed = new bool[N], lastPosed = new bool[N];
        Vec3 fromHips, lastHips;
        /// <summary>
        /// Seconds into the fade and its full length. Both start at 0, which means no fade is
        /// running.
        /// </summary>
        float fade, fadeLength;

        // The latest update's inputs to its pose, which is worked out in the update when it is
        // wanted and otherwise when it is asked for or a new state needs it to fade from.
        float poseForward, poseTurn, poseJump, poseJumpLeg, poseFadeWeight;
        /// <summary>
        /// posePending is true from the end of a Step's clock work until its pose has been worked
        /// out, and guards against doing that twice.
        /// </summary>
        bool poseFading, posePending;
        // Where a held-back pose is worked out when a new state needs it (briefly, one at a time).
        [ThreadStatic] static AnimationFrame? scratch;

        public Playback(HumanoidController c)
        {
            this.c = c;
            // Set here so that name and length can be read before the first Step.
            stateName = GroundedState;
            stateLength = c.idleCycle;
        }

        /// <summary>
        /// The order matters: the transition comes first, because Enter may still need the previous
        /// update's stored inputs and clocks, which the rest of this method overwrites.
        /// </summary>
        public override void Step(Animator a, float dt, AnimationFrame f)
        {
            float forward = a.ReadFloat(c.pForward), turn = a.ReadFloat(c.pTurn);
            bool onGround = a.ReadBool(c.pOnGround), crouch = a.ReadBool(c.pCrouch);
            bool win = a.ReadBool(c.pWin), died = a.ReadBool(c.pDied);

            // Transitions (at most one per update).
            S next = state;
            // The order of these tests is the priority: Died beats Win, both beat being in the
            // air, and crouching counts only on the ground. With "Died" and "Win" both set, the
            // character dies.
            if (died) next = S.Died;
            else if (win) next = S.Win;
            else if (!onGround) next = S.Airborne;
            else next = crouch ? S.Crouching : S.Grounded;
            // The last number is the fade time in seconds. Enter runs only on a change, so holding
            // a parameter does not restart the state.
            if (next != state) Enter(next, a, next switch { S.Airborne => 0.12f, S.Died => 0.15f, S.Win => 0.25f, S.Crouching => 0.2f, _ => 0.12f });

            inState += dt;
            clock += dt;
            // Taken after Enter, which sets time to 0, so the footfall count below does not
            // compare the new state's clock with the old one's.
            double before = time;
            float fw = Maths.Clamp01(forward);
            float jump = 0f, jumpLeg = 0f;
            switch (state)
            {
                case S.Grounded: GroundedClock(f, dt, fw, turn); break;
                case S.Crouching: CrouchingClock(f, dt, fw, turn); break;
                case S.Airborne:
                    // A length of 1 makes time plain seconds in the air. The two jump parameters
                    // are read only here and stay 0 in the other states.
                    time = inState; stateLength = 1f;
                    jump = a.ReadFloat(c.pJump); jumpLeg = a.ReadFloat(c.pJumpLeg);
                    break;
                case S.Win:
                    // One loop lasts 0.9 s: after 1.35 s time is 1.5, and CompletePose passes on
                    // the fraction, 0.5.
                    stateLength = 0.9f; time = inState / stateLength;
                    break;
                case S.Died:
                    stateLength = 1f; time = inState / stateLength;
                    break;
            }

            // Footfalls at each foot contact (cycle phases 0 and 0.5) while the feet travel.
            if ((state == S.Grounded || state == S.Crouching) && fw >= 0.25f)
            {
                // Doubling the cycle count makes each contact a whole number. Going from 0.45 to
                // 0.55 cycles gives floors 0 and 1, so one event fires. The loop stops at four
                // events, so a very long update cannot release a burst. Crouched walking fires
                // them too.
                long k0 = (long)Math.Floor(before * 2.0), k1 = (long)Math.Floor(time * 2.0);
                for (long k = k0; k < k1 && k < k0 + 4; k++) f.Fire(FootstepEvent);
            }

            normalizedTime = time;
            // Decided before fade grows, so the update that reaches the full length is still
            // blended. With a 0.12 s fade and 0.05 s updates, three updates are blended.
            poseFading = fade < fadeLength;
            if (poseFading)
            {
                fade += dt;
                poseFadeWeight = Maths.SmoothStep(0f, 1f, fadeLength > 0f ? fade / fadeLength : 1f);
            }
            // Kept because the pose may be worked out after this call, when the parameters may
            // have changed.
            poseForward = fw; poseTurn = turn; poseJump = jump; poseJumpLeg = jumpLeg;
            posePending = true;
            // If the pose is not wanted, only the bone work is put off: root motion, events and
            // clocks have already been handled above.
            if (poseWanted) CompletePose(f);
        }

        /// <summary>Works out the latest update's pose into <paramref name="f"/> (the clocks and state are still that update's).</summary>
        public override void CompletePose(AnimationFrame f)
        {
            // A second call for the same update does nothing. Hip offsets are added to the frame,
            // so repeating the work would count them twice.
            if (!posePending) return;
            posePending = false;
            switch (state)
            {
                case S.Grounded: Grounded(f, poseForward, poseTurn); break;
                case S.Crouching: Crouching(f, poseForward, poseTurn); break;
                case S.Airborne: Airborne(f, poseJump, poseJumpLeg); break;
                // Win gets the fraction of its loop and so repeats, while Died gets plain seconds
                // and so plays once and holds its last pose.
                case S.Win: Win(f, (float)(time - Math.Floor(time))); break;
                case S.Died: Died(f, inState); break;
            }
            // Must follow the state's pose, since it mixes the finished angles in the frame and
            // records the result for the next state change.
            Blend(f);
        }

        void Enter(S next, Animator a, float fadeTime)
        {
            // The pose to fade from is the latest one, worked out now if it was not.
            if (posePending)
            {
                // A thread-static field's initialiser would run on one thread only, so the frame
                // is created on first use. It is cleared because earlier uses leave a pose behind.
                // Its contents are not read afterwards: Blend has already copied the result into
                // the last-pose fields.
                scratch ??= new AnimationFrame();
                scratch.Clear();
                CompletePose(scratch);
            }
            // The last pose includes any fade still running, so a state change in mid-fade starts
            // from the mixture and does not jump. These copies and the resets below must come
            // after CompletePose, which still needs the old state, clocks and from-pose.
            lastEuler.AsSpan(0, N).CopyTo(fromEuler);
            lastPosed.AsSpan(0, N).CopyTo(fromPosed);
            fromHips = lastHips;
            fade = 0f;
            fadeLength = fadeTime;
            state = next;
            stateName = StateNames[(int)next];
            time = 0;
            inState = 0f;
            // Read only on entry, so a later change of "CharacterID" takes effect at the next
            // state change.
            int id = a.ReadInt(c.pCharacterId);
            // The remainder of a negative number is negative in C#, so 3 is added before the
            // second remainder. Id 4 gives 1, and id -1 gives 2.
            variant = ((id % 3) + 3) % 3;
        }

        void Blend(AnimationFrame f)
        {
            if (poseFading)
            {
                float w = poseFadeWeight;
                for (int i = 0; i < N; i++)
                {
                    // A bone set in just one of the two poses is still blended. Neck, for example,
                    // is bent by Crouching but not by the ground gaits, and so eases back after a
                    // crouch.
                    if (!fromPosed[i] && !f.posed[i]) continue;
                    f.euler[i] = Vec3.LerpUnclamped(fromEuler[i], f.euler[i], w);
                    f.posed[i] = true;
                }
                f.hipsOffset = Vec3.LerpUnclamped(fromHips, f.hipsOffset, w);
            }
            // Runs with or without a fade, so that Enter has a current pose to start from.
            f.euler.AsSpan(0, N).CopyTo(lastEuler);
            f.posed.AsSpan(0, N).CopyTo(lastPosed);
            lastHips = f.hipsOffset;
        }

        // ------------------------------------------------------------ ground locomotion

        void GroundedClock(AnimationFrame f, float dt, float fw, float turn)
        {
            // Advances the cycle and writes root motion; Grounded recomputes these weights for the
            // pose.
            Gait(fw, out float wWalk, out float wRun, out float wIdle);
            // Full turning speed comes at π/2 either way, but the turn-step weight below is
            // already full at π/4. That weight fades out as forward rises and is 0 from forward
            // 0.5, where walking takes over.
            float turnSide = Maths.Clamp(turn / (MathF.PI / 2f), -1f, 1f);
            float wTurn = Maths.Clamp01(MathF.Abs(turn) / (MathF.PI / 4f)) * (1f - Maths.Clamp01(fw * 2f));
            // Averages cycles per second, not cycle lengths. At forward 0.75 it is 0.5 / 1.05 +
            // 0.5 / 0.7 = 1.19 cycles per second, a stateLength of 0.84 s.
            float rate = wIdle / c.idleCycle + wWalk / c.walkCycle + wRun / c.runCycle;
            rate = rate * (1f - wTurn) + wTurn / c.turnCycle;
            stateLength = rate > 0f ? 1f / rate : c.idleCycle;
            // Adding up rate times dt keeps the phase continuous when the speed changes; working
            // it out from elapsed time would make the legs jump.
            time += rate * dt;
            // Distance for this update only, along the character's own forward axis.
            f.rootDisplacement = new Vec3(0f, 0f, (wWalk * c.walkSpeed + wRun * c.runSpeed) * dt);
            // Degrees for this update. Standing with a turn of π/4 gives 45 degrees per second;
            // π/2 gives 90 when standing and 45 at full run.
            f.rootYaw = turnSide * c.turnRate * (1f - 0.5f * fw) * dt;
        }

        void Grounded(AnimationFrame f, float fw, float turn)
        {
            Gait(fw, out float wWalk, out float wRun, out float wIdle);
            float turnSide = Maths.Clamp(turn / (MathF.PI / 2f), -1f, 1f);
            float wTurn = Maths.Clamp01(MathF.Abs(turn) / (MathF.PI / 4f)) * (1f - Maths.Clamp01(fw * 2f));
            float p = Phase();

            // Standing still and turning on the spot share the idle weight, so the four gait
            // weights still add up to 1 and the summed angles stay in range.
            float still = wIdle * (1f - wTurn);
            if (still > 0f) Idle(f, still);
            if (wTurn * wIdle > 0f) TurnStep(f, wTurn * wIdle, p, MathF.Sign(turn));
            if (wWalk > 0f) Walk(f, wWalk, p);
            if (wRun > 0f) Run(f, wRun, p);
            // Lean into turns when moving.
            f.Add(HumanBone.Spine, 0f, 0f, -turnSide * 7f * fw, 1f);
            // Unlike the lean above, this is not scaled by forward, so the head also looks into a
            // turn when standing.
            f.Add(HumanBone.Head, 0f, turnSide * 8f, 0f, 1f);
        }

        void CrouchingClock(AnimationFrame f, float dt, float fw, float turn)
        {
            float turnSide = Maths.Clamp(turn / (MathF.PI / 2f), -1f, 1f);
            // With positive cycle lengths the rate stays above zero for forward 0 to 1, so the
            // division below needs no guard. Forward 0.5 gives about 0.61 cycles per second.
            float rate = (1f - fw) / c.idleCycle + fw / c.crouchCycle;
            stateLength = 1f / rate;
            time += rate * dt;
            f.rootDisplacement = new Vec3(0f, 0f, fw * c.crouchSpeed * dt);
            // At most 63 degrees per second with the default turnRate, whatever the forward speed.
            f.rootYaw = turnSide * c.turnRate * 0.7f * dt;
        }

        void Crouching(AnimationFrame f, float fw, float turn)
        {
            float turnSide = Maths.Clamp(turn / (MathF.PI / 2f), -1f, 1f);
            float p = Phase(), cs = MathF.Cos(p), sn = MathF.Sin(p);
            // Breathing follows clock, not the step phase, so it keeps its pace when the character
            // starts to creep.
            float b = MathF.Sin(clock * Tau / c.idleCycle);
            f.hipsOffset += new Vec3(0f, -0.33f + 0.01f * b - 0.02f * fw * MathF.Abs(sn), -0.06f);
            f.Add(HumanBone.Spine, 24f + 2f * b, 0f, -turnSide * 5f, 1f);
            f.Add(HumanBone.Chest, 6f, -6f * fw * cs, 0f, 1f);
            f.Add(HumanBone.Neck, -10f, 0f, 0f, 1f);
            f.Add(HumanBone.Head, -18f, turnSide * 10f, 0f, 1f);
            for (int side = 0; side < 2; side++)
            {
                float sg = side == 0 ? 1f : -1f; // left leg leads at phase 0
                // Flipping the sign shifts the wave by half a cycle, so the right leg repeats the
                // left leg's motion half a cycle later. sg also mirrors the sideways angles.
                float c1 = cs * sg, s1 = sn * sg;
                var (ul, ll, ft, ua, la) = side == 0
                    ? (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm)
                    : (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, HumanBone.RightUpperArm, HumanBone.RightLowerArm);
                // The swing scales with forward, so a still crouch holds -70. At full forward and
                // phase 0 the left thigh is at -86 and the right at -54.
                f.Add(ul, -70f - 16f * fw * c1, 0f, sg * -6f, 1f);
                // The extra knee bend comes only in the half cycle in which this leg swings
                // forward, which lifts the foot.
                f.Add(ll, 100f + 24f * fw * MathF.Max(0f, -s1), 0f, 0f, 1f);
                f.Add(ft, -30f, 0f, 0f, 1f);
                f.Add(ua, -25f + 14f * fw * c1, 0f, sg * -12f, 1f);
                f.Add(la, -55f, 0f, 0f, 1f);
            }
            Hair(f, 1f, 4f + 6f * fw, 2f * b);
        }

        /// <summary>
        /// The whole cycles are removed while still in double, so the phase stays precise after a
        /// long run. A time of 2.25 gives a quarter turn, π/2.
        /// </summary>
        float Phase() => (float)(time - Math.Floor(time)) * Tau;

        void Idle(AnimationFrame f, float w)
        {
            // The look around has its own 7.3 s period, so it drifts against the breath and the
            // two do not repeat together each cycle.
            float b = MathF.Sin(clock * Tau / c.idleCycle), look = MathF.Sin(clock * Tau / 7.3f);
            // Added and scaled by weight, like the other gaits' offsets, so that blended gaits sum
            // to one hip height.
            f.hipsOffset += new Vec3(0f, -0.004f * (1f + b), 0f) * w;
            f.Add(HumanBone.Spine, 1f, 0f, 0f, w);
            f.Add(HumanBone.Chest, 1.5f * b, 0f, 0f, w);
            f.Add(HumanBone.Head, -1f * b, 6f * look, 0f, w);
            f.Add(HumanBone.LeftUpperArm, 2f * b, 0f, -6f, w);
            f.Add(HumanBone.RightUpperArm, 2f * b, 0f, 6f, w);
            f.Add(HumanBone.LeftLowerArm, -10f, 0f, 0f, w);
            f.Add(HumanBone.RightLowerArm, -10f, 0f, 0f, w);
            f.Add(HumanBone.LeftUpperLeg, 0f, -4f, -2f, w);
            f.Add(HumanBone.RightUpperLeg, 0f, 4f, 2f, w);
            Hair(f, w, 2f, 2f * b);
        }

        void TurnStep(AnimationFrame f, float w, float p, float sign)
        {
            float s = MathF.Sin(p);
            // The left foot lifts in the first half of the cycle and the right in the second, so
            // one foot is down throughout.
            float l = MathF.Max(0f, s), r = MathF.Max(0f, -s);
            f.Add(HumanBone.LeftUpperLeg, -22f * l, 10f * sign, 0f, w);
            f.Add(HumanBone.LeftLowerLeg, 42f * l, 0f, 0f, w);
            f.Add(HumanBone.RightUpperLeg, -22f * r, 10f * sign, 0f, w);
            f.Add(HumanBone.RightLowerLeg, 42f * r, 0f, 0f, w);
            f.Add(HumanBone.Spine, 2f, 8f * sign, 0f, w);
            f.Add(HumanBone.Chest, 0f, 6f * sign, 0f, w);
            f.Add(HumanBone.Head, 0f, 14f * sign, 0f, w);
            f.Add(HumanBone.LeftUpperArm, 0f, 0f, -10f, w);
            f.Add(HumanBone.RightUpperArm, 0f, 0f, 10f, w);
            f.Add(HumanBone.LeftLowerArm, -15f, 0f, 0f, w);
            f.Add(HumanBone.RightLowerArm, -15f, 0f, 0f, w);
            f.hipsOffset += new Vec3(0f, -0.015f * MathF.Abs(s), 0f) * w;
            Hair(f, w, 4f, 3f * s * sign);
        }

        void Walk(AnimationFrame f, float w, float p)
        {
            float cs = MathF.Cos(p), sn = MathF.Sin(p);
            f.Add(HumanBone.LeftUpperLeg, -26f * cs - 4f, 0f, 0f, w);
            f.Add(HumanBone.RightUpperLeg, 26f * cs - 4f, 0f, 0f, w);
            // The knee bends beyond 6 degrees only while its own thigh swings forward; the right
            // knee takes the opposite half of the cycle.
            f.Add(HumanBone.LeftLowerLeg, 6f + 48f * MathF.Max(0f, -sn), 0f, 0f, w);
            f.Add(HumanBone.RightLowerLeg, 6f + 48f * MathF.Max(0f, sn), 0f, 0f, w);
            f.Add(HumanBone.LeftFoot, -6f * cs, 0f, 0f, w);
            f.Add(HumanBone.RightFoot, 6f * cs, 0f, 0f, w);
            // The arm swings against the leg on its own side, which balances the stride.
            f.Add(HumanBone.LeftUpperArm, 20f * cs, 0f, -5f, w);
            f.Add(HumanBone.RightUpperArm, -20f * cs, 0f, 5f, w);
            f.Add(HumanBone.LeftLowerArm, -18f, 0f, 0f, w);
            f.Add(HumanBone.RightLowerArm, -18f, 0f, 0f, w);
            f.Add(HumanBone.Hips, 0f, 5f * cs, 2f * sn, w);
            f.Add(HumanBone.Spine, 3f, 0f, 0f, w);
            f.Add(HumanBone.Chest, 0f, -7f * cs, 0f, w);
            f.Add(HumanBone.Head, -2f, 2f * cs, 0f, w);
            // Twice the phase gives two bobs per cycle. The hips are lowest, at -0.033, at phases
            // 0 and half, where the footfalls fire, and highest, at 0.003, between them.
            f.hipsOffset += new Vec3(0f, -0.015f - 0.018f * MathF.Cos(2f * p), 0f) * w;
            Hair(f, w, 6f, 3f * MathF.Cos(2f * p));
        }

        void Run(AnimationFrame f, float w, float p)
        {
            float cs = MathF.Cos(p), sn = MathF.Sin(p);
            f.Add(HumanBone.LeftUpperLeg, -42f * cs - 14f, 0f, 0f, w);
            f.Add(HumanBone.RightUpperLeg, 42f * cs - 14f, 0f, 0f, w);
            // The knee goes from 18 to 106 degrees in the forward swing, against 6 to 54 in Walk.
            f.Add(HumanBone.LeftLowerLeg, 18f + 88f * MathF.Max(0f, -sn), 0f, 0f, w);
            f.Add(HumanBone.RightLowerLeg, 18f + 88f * MathF.Max(0f, sn), 0f, 0f, w);
            f.Add(HumanBone.LeftFoot, -10f * cs + 10f, 0f, 0f, w);
            f.Add(HumanBone.RightFoot, 10f * cs + 10f, 0f, 0f, w);
            f.Add(HumanBone.LeftUpperArm, 42f * cs - 5f, 0f, -10f, w);
            f.Add(HumanBone.RightUpperArm, -42f * cs - 5f, 0f, 10f, w);
            f.Add(HumanBone.LeftLowerArm, -85f + 10f * cs, 0f, 0f, w);
            f.Add(HumanBone.RightLowerArm, -85f - 10f * cs, 0f, 0f, w);
            f.Add(HumanBone.Hips, 0f, 9f * cs, 3f * sn, w);
            f.Add(HumanBone.Spine, 11f, 0f, 0f, w);
            f.Add(HumanBone.Chest, 2f, -12f * cs, 0f, w);
            f.Add(HumanBone.Head, -9f, 3f * cs, 0f, w);
            // The hips are at -0.06 at the foot contacts and rise to -0.005 midway between them,
            // twice per cycle.
            f.hipsOffset += new Vec3(0f, -0.06f + 0.055f * MathF.Abs(sn), 0f) * w;
            Hair(f, w, 26f, 6f * MathF.Cos(2f * p));
        }

        /// <summary>
        /// The side locks take half of the backward angle and spread in mirrored directions. A
        /// negative back tilts the hair the other way, as Airborne uses when falling.
        /// </summary>
        static void Hair(AnimationFrame f, float w, float back, float sway)
        {
            f.Add(HumanBone.BackHair, back + sway, 0f, 0f, w);
            f.Add(HumanBone.LeftHair, back * 0.5f + sway, 0f, -back * 0.15f, w);
            f.Add(HumanBone.RightHair, back * 0.5f + sway, 0f, back * 0.15f, w);
        }

        // ------------------------------------------------------------ air

        void Airborne(AnimationFrame f, float jump, float jumpLeg)
        {
            // Maps upward speed to the share of the rising pose: 0 gives 0.5 and 3 gives 0.75. The
            // falling pose gets the rest, so both sets of angles below add up to one pose.
            float rise = Maths.InverseLerp(-6f, 6f, jump);
            float fall = 1f - rise;
            // The sign picks the leading leg, with 0 counting as left, and the size sets the
            // stride. A "JumpLeg" of -0.5 leads with the right leg at m = 0.675; m does not drop
            // below 0.35, so the legs stay split.
            float lead = jumpLeg >= 0f ? 1f : -1f;
            float m = 0.35f + 0.65f * Maths.Clamp01(MathF.Abs(jumpLeg));
            var (fu, fl, bu, bl) = lead > 0f
                ? (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg)
                : (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg);
            // The arm opposite the leading leg goes forward, as in a stride.
            var (fa, ba) = lead > 0f ? (HumanBone.RightUpperArm, HumanBone.LeftUpperArm) : (HumanBone.LeftUpperArm, HumanBone.RightUpperArm);
            // Rising: leading knee high, trailing leg back, arms driving.
            f.Add(fu, -70f * m - 10f, 0f, 0f, rise);
            f.Add(fl, 85f, 0f, 0f, rise);
            f.Add(bu, 18f * m, 0f, 0f, rise);
            f.Add(bl, 70f, 0f, 0f, rise);
            f.Add(fa, -55f, 0f, 0f, rise);
            f.Add(ba, 35f, 0f, 0f, rise);
            f.Add(HumanBone.LeftLowerArm, -60f, 0f, 0f, rise);
            f.Add(HumanBone.RightLowerArm, -60f, 0f, 0f, rise);
            f.Add(HumanBone.Spine, 8f, 0f, 0f, rise);
            f.Add(HumanBone.Head, -6f, 0f, 0f, rise);
            // Falling: legs reaching down for the ground, arms out for balance.
            f.Add(fu, -35f * m, 0f, 0f, fall);
            f.Add(fl, 40f, 0f, 0f, fall);
            f.Add(bu, -8f, 0f, 0f, fall);
            f.Add(bl, 28f, 0f, 0f, fall);
            f.Add(HumanBone.LeftUpperArm, -25f, 0f, -75f, fall);
            f.Add(HumanBone.RightUpperArm, -25f, 0f, 75f, fall);
            f.Add(HumanBone.LeftLowerArm, -20f, 0f, -10f, fall);
            f.Add(HumanBone.RightLowerArm, -20f, 0f, 10f, fall);
            f.Add(HumanBone.Spine, -4f, 0f, 0f, fall);
            f.Add(HumanBone.Head, 6f, 0f, 0f, fall);
            Hair(f, rise, 18f, 0f);
            Hair(f, fall, -30f, 0f);
        }

        // ------------------------------------------------------------ end of match

        void Win(AnimationFrame f, float t)
        {
            float s = MathF.Sin(t * Tau);
            switch (variant)
            {
                case 0:
                {
                    // Cheering hops with both arms up.
                    float hop = MathF.Max(0f, s), squat = MathF.Max(0f, -s);
                    // The sine's positive half drives the hop and its negative half the squat, so
                    // only one is above 0 at a time. The hips peak at 0.18 a quarter into the loop
                    // and dip to -0.08 at three quarters.
                    f.hipsOffset += new Vec3(0f, 0.18f * hop - 0.08f * squat, 0f);
                    f.Add(HumanBone.LeftUpperArm, -10f, 0f, -155f + 12f * s, 1f);
                    f.Add(HumanBone.RightUpperArm, -10f, 0f, 155f - 12f * s, 1f);
                    f.Add(HumanBone.LeftLowerArm, 0f, 0f, -15f, 1f);
                    f.Add(HumanBone.RightLowerArm, 0f, 0f, 15f, 1f);
                    f.Add(HumanBone.LeftUpperLeg, -30f * hop - 25f * squat, 0f, -4f, 1f);
                    f.Add(HumanBone.RightUpperLeg, -30f * hop - 25f * squat, 0f, 4f, 1f);
                    f.Add(HumanBone.LeftLowerLeg, 55f * hop + 50f * squat, 0f, 0f, 1f);
                    f.Add(HumanBone.RightLowerLeg, 55f * hop + 50f * squat, 0f, 0f, 1f);
                    f.Add(HumanBone.LeftFoot, -25f * squat, 0f, 0f, 1f);
                    f.Add(HumanBone.RightFoot, -25f * squat, 0f, 0f, 1f);
                    f.Add(HumanBone.Spine, -6f + 8f * squat, 0f, 0f, 1f);
                    f.Add(HumanBone.Head, -14f, 0f, 0f, 1f);
                    Hair(f, 1f, 0f, -25f * hop);
                    break;
                }
                case 1:
                {
                    // Fist pump, the other hand on the hip.
                    float pump = 0.5f + 0.5f * s;
                    f.hipsOffset += new Vec3(0f, -0.04f * pump, 0f);
                    f.Add(HumanBone.RightUpperArm, -15f, 0f, 150f + 18f * pump, 1f);
                    f.Add(HumanBone.RightLowerArm, -70f * pump, 0f, 0f, 1f);
                    f.Add(HumanBone.LeftUpperArm, 10f, 0f, -40f, 1f);
                    f.Add(HumanBone.LeftLowerArm, -75f, 20f, 0f, 1f);
                    f.Add(HumanBone.LeftUpperLeg, -10f * pump, 0f, -6f, 1f);
                    f.Add(HumanBone.RightUpperLeg, -10f * pump, 0f, 6f, 1f);
                    f.Add(HumanBone.LeftLowerLeg, 20f * pump, 0f, 0f, 1f);
                    f.Add(HumanBone.RightLowerLeg, 20f * pump, 0f, 0f, 1f);
                    f.Add(HumanBone.Spine, 2f * pump, 0f, 4f * s, 1f);
                    f.Add(HumanBone.Head, -8f, 12f, 0f, 1f);
                    Hair(f, 1f, 3f, 5f * s);
                    break;
                }
                // Takes variant 2, since Enter keeps the value within 0 to 2.
                default:
                {
                    // Waving overhead and swaying.
                    float wave = MathF.Sin(t * Tau * 2f);
                    f.hipsOffset += new Vec3(0.04f * s, -0.01f, 0f);
                    f.Add(HumanBone.Hips, 0f, 0f, 5f * s, 1f);
                    f.Add(HumanBone.Spine, 0f, 0f, -7f * s, 1f);
                    f.Add(HumanBone.RightUpperArm, -20f, 0f, 145f, 1f);
                    // The hand waves twice per loop; a whole number of waves makes the end of the
                    // loop meet its start.
                    f.Add(HumanBone.RightLowerArm, 0f, 0f, 30f * wave, 1f);
                    f.Add(HumanBone.LeftUpperArm, -5f, 0f, -12f, 1f);
                    f.Add(HumanBone.LeftLowerArm, -30f, 0f, 0f, 1f);
                    f.Add(HumanBone.LeftUpperLeg, 0f, 0f, -5f * s - 3f, 1f);
                    f.Add(HumanBone.RightUpperLeg, 0f, 0f, -5f * s + 3f, 1f);
                    f.Add(HumanBone.Head, -6f, 0f, 6f * s, 1f);
                    Hair(f, 1f, 3f, 6f * s);
                    break;
                }
            }
        }

        void Died(AnimationFrame f, float t)
        {
            // Fades out looking at a target over the first half second: at 0.25 s the scale is
            // 0.5.
            f.lookAtScale = 1f - Maths.Clamp01(t / 0.5f);
            switch (variant)
            {
                case 0:
                {
                    // Falls backwards onto the back.
                    float u = Maths.Clamp01(t / 0.75f), e = u * u, knees = MathF.Sin(MathF.PI * u);
                    // Squaring u makes the fall start slowly and speed up: at 0.375 s u is 0.5 and
                    // e is 0.25, a drop of 0.19. The knee term peaks there and is back at 0 on
                    // landing. From 0.75 s on u stays 1 and the body lies still.
                    f.hipsOffset += new Vec3(0f, -0.76f * e, -0.35f * e);
                    f.Add(HumanBone.Hips, -86f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.Spine, 10f * knees, 0f, 0f, 1f);
                    f.Add(HumanBone.Head, -12f * e, 25f * e, 0f, 1f);
                    f.Add(HumanBone.LeftUpperArm, -30f * e, 0f, -20f - 65f * e, 1f);
                    f.Add(HumanBone.RightUpperArm, -30f * e, 0f, 20f + 65f * e, 1f);
                    f.Add(HumanBone.LeftLowerArm, -25f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.RightLowerArm, -15f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.LeftUpperLeg, -30f * knees - 6f * e, 0f, -6f * e, 1f);
                    f.Add(HumanBone.RightUpperLeg, -20f * knees + 4f * e, 0f, 8f * e, 1f);
                    f.Add(HumanBone.LeftLowerLeg, 50f * knees + 12f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.RightLowerLeg, 40f * knees, 0f, 0f, 1f);
                    Hair(f, 1f, -40f * e, 0f);
                    break;
                }
                case 1:
                {
                    // Falls forwards, arms stretched ahead.
                    float u = Maths.Clamp01(t / 0.7f), e = u * u;
                    // Same drop as the backward fall but with the hips moving forward, finished
                    // after 0.7 s.
                    f.hipsOffset += new Vec3(0f, -0.76f * e, 0.35f * e);
                    f.Add(HumanBone.Hips, 84f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.Head, -25f * e, 55f * e, 0f, 1f);
                    f.Add(HumanBone.LeftUpperArm, -150f * e, 0f, -15f * e, 1f);
                    f.Add(HumanBone.RightUpperArm, -150f * e, 0f, 15f * e, 1f);
                    f.Add(HumanBone.LeftLowerArm, -10f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.RightLowerArm, -10f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.LeftUpperLeg, 4f * e, 0f, -5f * e, 1f);
                    f.Add(HumanBone.RightUpperLeg, 4f * e, 0f, 5f * e, 1f);
                    f.Add(HumanBone.LeftLowerLeg, 18f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.RightLowerLeg, 8f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.LeftFoot, 40f * e, 0f, 0f, 1f);
                    f.Add(HumanBone.RightFoot, 45f * e, 0f, 0f, 1f);
                    Hair(f, 1f, -20f * e, 0f);
                    break;
                }
                default:
                {
                    // Knees buckle, then a slump onto the side.
                    float k = Maths.SmoothStep(0f, 1f, t / 0.4f);
                    // The slump starts at 0.45 s, just after the knees have finished folding at
                    // 0.4 s, and ends at 0.95 s. The hips drop 0.43 in the first part and 0.3 in
                    // the second.
                    float u = Maths.Clamp01((t - 0.45f) / 0.5f), side = u * u;
                    f.hipsOffset += new Vec3(-0.22f * side, -0.43f * k - 0.3f * side, 0.05f * k);
                    f.Add(HumanBone.Hips, 0f, 0f, 78f * side, 1f);
                    f.Add(HumanBone.LeftUpperLeg, -5f * k, 0f, -5f * k, 1f);
                    f.Add(HumanBone.RightUpperLeg, -5f * k, 0f, 5f * k, 1f);
                    f.Add(HumanBone.LeftLowerLeg, 92f * k, 0f, 0f, 1f);
                    f.Add(HumanBone.RightLowerLeg, 92f * k, 0f, 0f, 1f);
                    f.Add(HumanBone.LeftFoot, 20f * k, 0f, 0f, 1f);
                    f.Add(HumanBone.RightFoot, 20f * k, 0f, 0f, 1f);
                    f.Add(HumanBone.Spine, 22f * k, 0f, -10f * side, 1f);
                    f.Add(HumanBone.Chest, 8f * k, 0f, 0f, 1f);
                    f.Add(HumanBone.Head, 25f * k, 0f, -25f * side, 1f);
                    f.Add(HumanBone.LeftUpperArm, -15f * k, 0f, -10f - 30f * side, 1f);
                    f.Add(HumanBone.RightUpperArm, -25f * k, 0f, 10f, 1f);
                    f.Add(HumanBone.LeftLowerArm, -30f * k, 0f, 0f, 1f);
                    f.Add(HumanBone.RightLowerArm, -40f * k, 0f, 0f, 1f);
                    Hair(f, 1f, 10f * k, 0f);
                    break;
                }
            }
        }
    }
}
