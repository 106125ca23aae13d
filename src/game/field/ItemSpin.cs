using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>Turns an item's model slowly about the up axis and bobs it a little, so a pick-up reads as one from afar.</summary>
public class ItemSpin : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 90f;
    /// <summary>Height of the bob in metres; one bob every two seconds.</summary>
    public float bobHeight = 0.12f;

    Vec3 rest;
    float phase;

    protected override void OnStart()
    {
        rest = transform.localPosition;
        // Items spawned together would bob in step: start each at its own phase.
        phase = (gameObject.GetHashCode() & 1023) / 1023f * MathF.PI * 2f;
    }

    protected override void OnFrame()
    {
        transform.Rotate(0f, turnSpeed * Time.deltaTime, 0f, Transform.Space.Self);
        phase += Time.deltaTime * MathF.PI;
        if (phase > MathF.PI * 2f) phase -= MathF.PI * 2f;
        transform.localPosition = rest + new Vec3(0f, bobHeight * (0.5f + 0.5f * MathF.Sin(phase)), 0f);
    }
}
