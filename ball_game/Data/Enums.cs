/*
 * Holds the numbered enums, display texts and skin prices that the configuration and the player
 * profile share. BallType and GameModeType values are cast to int and used as list positions,
 * while their Count members set how long the profile pads those lists. A new kind therefore goes
 * just before Count, with Count raised by one.
 */
namespace Korvane
{
    /// <summary>The kind of ball; stored and authored as numbers, so the order is binding.</summary>
    public enum BallType { Soccer = 0, AmericanFootball = 1, Basketball = 2, Baseball = 3, Volleyball = 4, LongTennis = 5, Count = 6 }
}

namespace Korvane.Balls
{
    /// <summary>
    /// The number picks a mode's entry in LevelsPerMode, AdsToUnlockMode and ModeDatas, and winning
    /// a level in mode n can open mode n + 1, so the order is also the unlock order.
    /// </summary>
    public enum GameModeType { Journey = 0, Collection = 1, Fight = 2, Survival = 3, Challenge = 4, Race = 5, Count = 6 }
    public enum LevelGoal { Finish = 0, CollectCoins = 1, Score = 2 }
    public enum LevelType { Usual = 0, Lifetime = 1, LimitedKicks = 2, CooldownKick = 3 }
    public enum LevelDirection { Up = 0, Down = 1, Center = 2 }
    /// <summary>
    /// Locked must stay 0 so that a new ModeData starts locked. A win moves the next mode out of
    /// Locked only: with AdsToUnlockMode[1] at 3, winning in mode 0 sets mode 1 to WatchVideo; with
    /// 0 it becomes Unlocked.
    /// </summary>
    public enum ModeState { Locked = 0, WatchVideo = 1, Unlocked = 2, Completed = 3 }
    public enum PlayerType { Player = 0, Bot = 1 }
    public enum ScoreEntityType { Pink = 0, Blue = 1 }
    public enum LifetimerType { NumberPlus = 0, NumberMinus = 1 }
    public enum LimitedKicksType { NumberPlus = 0, NumberMinus = 1 }
    public enum RestrictedZoneType { Usual = 0, OnOff = 1 }

    /// <summary>English display texts of the ball game. Placeholders {0}, {1}, {2} are filled by the caller.</summary>
    public static class Localization
    {
        public const string On = "ON";
        public const string Off = "OFF";
        public const string High = "HIGH";
        public const string Normal = "NORMAL";
        public const string LevelFailed = "... Level Failed ...";
        public const string YouLoose = "You Loose...";
        public const string YouWin = "You Win!";
        public const string YouWinScore = "You Win {0}:{1}!";
        public const string Completed = "Completed!";
        /// <summary>Inline gem icon: sprite 0 of the label font's sprite sheet.</summary>
        public const string GemGlyph = "<sprite=\"font_sprite_atlas\" index=0>";
        public const string LevelCompleted = "Level Completed!";
        public const string LevelCompletedGems = "\n{0}{1} of {2}";
        public const string MaxLevel = "Max Level";
        public const string Level = "Level {0}";
        public const string MaxArena = "Max Arena";
        public const string Arena = "Arena {0}";
        public const string Bonus = "bonus!";
        public const string Locked = "Locked";
        public const string VideoToUnlock = "watch video";
        public const string AdsCount = "{0} / {1}";

        /// <summary>
        /// Follows GameModeType order, but index 1 reads differently from its enum name, so enum
        /// names cannot replace this table.
        /// </summary>
        public static readonly string[] GameModeName = ["Journey", "Hunting", "Fight", "Survival", "Challenge", "Race"];
        public static readonly string[] AIName = ["David", "Rivet", "Samantha", "Cobalt", "Juno", "Nimbus", "Alice", "Axel", "Oki", "Sable"];
    }

    /// <summary>One skin's price in gems.</summary>
    [Serializable]
    public class BallConfig
    {
        public int Cost;
    }

    /// <summary>The skins of one ball type, indexed by skin id.</summary>
    [Serializable]
    public class BallConfigs
    {
        /// <summary>
        /// GetBallConfig indexes this directly, so a skin id must be below its length.
        /// </summary>
        public BallConfig[] Configs = [];
    }
}
