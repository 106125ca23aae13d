using CorridorDash.Platform;

namespace CorridorDash.Autoplay;

/// <summary>
/// Puts a bot at the controls: each frame, after the host fed the devices and before the frame
/// samples input, the bot's stick and jump button go into the input state as a gamepad would
/// send them. Everything else (keyboard, mouse, the on-screen controls) keeps working, so a
/// person can still press Esc or R while watching a bot play.
/// </summary>
public sealed class AutoplayDriver
{
    /// <summary>Runs after scripted key presses (-2000) and before input sampling (-1000).</summary>
    public const int StageOrder = -1800;

    public Bot Bot { get; }
    public MatchView View { get; } = new();
    readonly InputState input;
    BotInput command;
    bool pressed;

    AutoplayDriver(World world, Bot bot)
    {
        Bot = bot;
        input = world.GetService<InputState>()!;
        world.AddStage(FrameStage.FrameStart, Feed, StageOrder);
    }

    public static AutoplayDriver Attach(World world, BotKind kind, int seed) => new(world, Bot.Create(kind, seed));

    void Feed(float dt)
    {
        View.Refresh();
        if (!View.InMatch) { command = default; }
        else Bot.Think(View, dt, ref command);
        input.gamepadStick = command.stick;
        // The jump button goes down for one frame and up again, like a quick press.
        bool jump = command.jump && !pressed;
        input.FeedGamepadSouth(jump);
        pressed = jump;
    }
}
