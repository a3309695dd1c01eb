namespace NeonFare.Game.Services;

/// <summary>
/// The tunable configuration, filled from a JSON document by field name. Records carry no defaults:
/// a key missing from the document keeps its zero value, a missing sub-record stays null (such a
/// document is unusable, and every shipped or published one carries all three).
/// </summary>
public class ConfigModel
{
    public string jsonURL = null!;
    public AdModel ads = null!;
    public RaterModel rater = null!;
    public PlayerConfig player = null!;

    public class AdModel
    {
        public EntryTrigger[] entryTriggers = null!;

        /// <summary>Only the first element is read.</summary>
        public GameplayTrigger[] gameplayTriggers = null!;
    }

    public class EntryTrigger
    {
        public bool sessionIsFirst;
        public bool onEntryInterstitial;
    }

    public class GameplayTrigger
    {
        public int gameplayCount;
        public int reviveDelay;
    }

    public class RaterModel
    {
        public int gameplaysInSessionToShow;
        public int numberOfGameplaysDelayAfterLater;
        public int howManyTries;
    }

    public class PlayerConfig
    {
        public float accelerationSpeed;
        public float slowDownSpeed;
        public float breakSpeed;
        public float invincibilityTime;
        public int numberOfRevivesInStage;
    }
}
