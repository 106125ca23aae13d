namespace CorridorDash.Platform;

/// <summary>
/// Drawing moving bodies between fixed steps. The physics runs at its fixed rate while frames are
/// drawn at another, so a body drawn where the latest step left it moves on some frames and stands
/// on others. For drawing, each moving body is put at its pose between the two latest steps
/// (the fraction of a step that game time has moved on since), then put back at once: the game's
/// rules, queries and contacts never see these poses. The drawn picture lags the simulation by at
/// most one step.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A body the game moved further than this after the step (a teleport) is drawn where it is.</summary>
    const float TeleportDistance = 1f;

    readonly List<(Transform t, Vec3 pos, Quat rot)> drawn = new();


    /// <summary>Moving bodies shown between steps since <see cref="PoseForDrawing"/> (0 outside drawing).</summary>
    public int DrawnBetweenSteps => drawn.Count;

    /// <summary>
    /// Puts every moving root body at its pose <paramref name="fraction"/> of the way from before
    /// to after the latest step it moved in. A change the game made after that step (within
    /// <see cref="TeleportDistance"/>) is kept on top. Call <see cref="EndDrawing"/> after drawing.
    /// </summary>
    public void PoseForDrawing(float fraction)
    {
        EndDrawing();
        float a = Maths.Clamp01(float.IsFinite(fraction) ? fraction : 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.tf;
            if (!rb.stepPoseValid || t == null || t.IsDestroyed || t.parent != null) continue;
            Vec3 now = t.localPosition;
            Vec3 after = now - rb.stepToPos;
            if (after.sqrMagnitude > TeleportDistance * TeleportDistance) continue;
            Quat rot = t.localRotation;
            Quat shownRot = Quat.Angle(rot, rb.stepToRot) < 0.01f ? Quat.Slerp(rb.stepFromRot, rb.stepToRot, a) : rot;
            // Back by the part of the step that game time has not reached yet.
            Vec3 shown = now - (rb.stepToPos - rb.stepFromPos) * (1f - a);
            drawn.Add((t, now, rot));
            t.SetLocalPoseUntracked(shown, shownRot);
        }
    }

    /// <summary>Puts the bodies back exactly where the simulation has them.</summary>
    public void EndDrawing()
    {
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var (t, pos, rot) = drawn[i];
            if (!t.IsDestroyed) t.SetLocalPoseUntracked(pos, rot);
        }
        drawn.Clear();
    }
}
