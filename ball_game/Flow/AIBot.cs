using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>The bots' names; the shown name is <see cref="Localization.AIName"/> at the same index.</summary>
public enum AIBotName { David = 0, Rivet = 1, Samantha = 2, Cobalt = 3, Juno = 4, Nimbus = 5, Alice = 6, Axel = 7, Oki = 8, Sable = 9 }

/// <summary>The shared bot data of the persistent scene: one flag per bot name (the difficulty and aim curves join with the bot's planning).</summary>
public class AIAPI : Component
{
    public FlagName[] BotFlags = [];

    public static AIAPI? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The flag of a bot name; none when the table has no entry for it.</summary>
    public static FlagName FlagOf(AIBotName name)
    {
        var flags = Instance?.BotFlags;
        int i = (int)name;
        return flags is not null && i >= 0 && i < flags.Length ? flags[i] : FlagName.None;
    }
}

/// <summary>A bot's retreat point on a duel level.</summary>
public class AISafePoint : Component
{
    public float SafeRadius = 0.5f;
}

/// <summary>
/// The computer player of a duel, added to its ball by the level controller. Set-up, the end
/// of play and the score-item hand-off are here; the planning over the navigation mesh comes
/// with the navigation queries.
/// </summary>
public class AIBot : Component
{
    public AIBotName BotName { get; private set; }
    public FlagName FlagName { get; private set; } = FlagName.None;
    public Ball Ball { get; private set; } = null!;
    private ScoreEntity? _Target;
    private bool _DeadLevel;

    public void Setup(Ball ball, AIBotName botName, FlagName flagName)
    {
        Ball = ball;
        BotName = botName;
        FlagName = flagName;
        _DeadLevel = LevelAPI.Instance?.ScoreConfig.DeadLevel ?? false;
    }

    public bool DeadLevel => _DeadLevel;

    public void EndPlay()
    {
        Ball.MakeDead();
        Enabled = false;
    }

    public void TakenHandler(ScoreEntity scoreEntity, Ball ball)
    {
        if (Ball.Dead) return;
        if (_Target is not null) _Target.TakenEvent -= TakenHandler;
        _Target = null;
    }
}
