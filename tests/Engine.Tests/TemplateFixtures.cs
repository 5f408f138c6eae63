namespace Varn.Engine.Tests;

public enum TowerMode { Idle, Firing }

[Serializable]
public class TowerStat
{
    public string label = "";
    public int value;
    public GameObject? target;
    public int[] steps = [];
}

[Serializable]
public struct TowerRange
{
    public float min;
    public float max;
}

/// <summary>A component with a saved field of every kind, for cloning and template data tests.</summary>
public class Tower : Behaviour
{
    public int level;
    public float speed;
    public string title = "";
    public bool armed;
    public TowerMode mode;
    public Vector3 offset;
    public Color tint;
    public int[] numbers = [];
    public List<string> tags = [];
    public TowerStat stat = new();
    public TowerStat[] stats = [];
    public TowerRange range;
    public AnimationCurve? curve;
    public Texture2D? icon;
    public Sprite? badge;
    public Material? material;
    public GameObject? inside;
    public Transform? insideTransform;
    public Gun? gun;
    public GameObject? outside;
    [SerializeField] private int secret;
    [NonSerialized] public int runtimeOnly;
    private int _unsaved;

    // What Awake saw (not saved).
    [NonSerialized] public int LevelAtAwake = -1;
    [NonSerialized] public bool GunWasOwnCopyAtAwake;

    public int Secret { get => secret; set => secret = value; }
    public int Unsaved { get => _unsaved; set => _unsaved = value; }

    protected override void Awake()
    {
        LevelAtAwake = level;
        GunWasOwnCopyAtAwake = gun is not null && gun.Transform.IsChildOf(Transform);
        LifeLog.Add(Name + ":Awake");
    }
}

public class Gun : Behaviour
{
    public int damage;

    protected override void Awake() => LifeLog.Add(Name + ":Awake");
}

/// <summary>The frames of one state seen from one side.</summary>
[Serializable]
public class FlipFrames
{
    public Sprite[] frames = [];
}

/// <summary>One state: its frame lists by side, and a rate.</summary>
[Serializable]
public class FlipState
{
    public FlipFrames[] sides = [];
    public float rate = 0.1f;
}

/// <summary>A component whose field holds an array of records that hold arrays of records of sprite arrays.</summary>
public class Flipbook : Behaviour
{
    public FlipState[] states = [];
    public FlipState[] shadows = [];
}
