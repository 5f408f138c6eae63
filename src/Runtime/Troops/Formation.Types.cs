namespace Varn.Runtime.Troops;

public partial class Formation
{
    /// <summary>Formation type.</summary>
    public enum ENMU_SQUARE_TYPE
    {
        COMMON = 0,
        BARBARIAN = 1,
        RALLY = 2,
        SHAMAN_GUARDIAN = 3,
    }

    /// <summary>Formation state.</summary>
    public enum ENMU_SQUARE_STAT
    {
        IDLE = 0,
        MOVE = 1,
        FIGHT = 2,
        DEAD = 3,
        SET_AROUND = 4,
        NUMBER = 5,
    }

    /// <summary>Troop category of a row (the system's own; the scripts pass categories as numbers).</summary>
    internal enum ENUM_SQUARE_CATEGORY
    {
        Hero = 0,
        Infantry = 1,
        Cavalry = 2,
        Archery = 3,
        Siege = 4,
        NUMBER = 5,
    }

    public enum ENUM_FORMATION_CAMP
    {
        Mine = 0,
        Ally = 1,
        Enemy = 2,
    }

    /// <summary>Hero priority in a row information string (the system's own).</summary>
    internal enum ENUM_HERO_PRIORITY
    {
        Prio1 = 1,
        Prio2 = 2,
    }

    /// <summary>Settings of the bursts of hit effects in front of a fighting formation (times in ms).</summary>
    [Serializable]
    public class AtkEffectParam
    {
        public float disMin;
        public float disMax;
        public float width;
        public float roundTrigger = 1f;
        public int roundInterval = 500;
        public int roundMin = 3;
        public int roundMax = 5;
        public int singleIntervalMin = 50;
        public int singleIntervalMax = 100;
    }

    /// <summary>One hit effect waiting for its delay (ms).</summary>
    public class AtkSingleEffect
    {
        public float dis;
        public float width;
        public float delay;
    }

    /// <summary>The sprite state a formation state shows: MOVE and SET_AROUND walk, FIGHT fights, all others stand.</summary>
    public static int SpriteStateOf(int formationState) => formationState switch
    {
        (int)ENMU_SQUARE_STAT.MOVE or (int)ENMU_SQUARE_STAT.SET_AROUND => (int)TextureSheetAnimation.ENMU_SPRITE_STATE.MOVE,
        (int)ENMU_SQUARE_STAT.FIGHT => (int)TextureSheetAnimation.ENMU_SPRITE_STATE.FIGHT,
        _ => (int)TextureSheetAnimation.ENMU_SPRITE_STATE.IDLE,
    };
}
