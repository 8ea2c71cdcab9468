using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>The bots' names; the shown name is <see cref="Localization.AIName"/> at the same index.</summary>
public enum AIBotName { David = 0, T800 = 1, Samantha = 2, T1000 = 3, Jarvis = 4, Skynet = 5, Alice = 6, Alexa = 7, OKEY = 8, Siri = 9 }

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
    public Ball Ball { get; private set; } = null!;
    private ScoreEntity? _Target;
    private bool _DeadLevel;

    public void Setup(Ball ball, AIBotName botName)
    {
        Ball = ball;
        BotName = botName;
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
