using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A map HUD marker (a name, a status plate, a battle marker) kept above a world position on the UI canvas: its
/// world position goes through the world camera to a place on the canvas "Canvas", lifted by a height offset that
/// depends on the marker's type and the camera distance, scaled with the zoom and with its height on the screen; a
/// battling marker draws a fight line to its target; markers fade in and out through their canvas group. The curves
/// are those of the <see cref="UIZoomCurve"/> on "Canvas/CanvasRoot/MapElementHud", evaluated at the camera distance.
/// <para>A marker made where "Canvas", its "Camera" or "CanvasRoot/MapElementHud" is missing logs one warning and
/// stays inert: it is never placed, scaled or faded. A pan that keeps the camera distance does not move a marker;
/// the scripts place it again. A fade request clears the opposite fade, a direct alpha clears both; transitions and
/// fades whose time is 0 or less complete at once.</para>
/// </summary>
public class MapElementUI : Behaviour
{
    public enum ElementUIType
    {
        Null = 0, CastleTitle = 1, CastleFight = 2, Troop = 3, NPCTitle = 4, RssTitle = 5, RssStatus = 6, PassTitle = 7,
        PassFight = 8, FortressTitle = 9, FortressFight = 10, AsBuildingName = 11, AsBuildingFight = 12, AsBuildingHP = 13,
        Village = 14, Scout = 15, Cave = 16, CastleTitle2 = 17, CastleTitle3 = 18, CastleTitle4 = 19, CastleTitle5 = 20,
        AsFlagName = 21, AsFlagFight = 22, AsFlagHP = 23, NpcCastle = 24, TroopDefeat = 25, Vein = 26, Rune = 27,
    }

    public enum FadeType
    {
        AllFadeIn = 1,
        AllFadeOut = 2,
        DirectIn = 3,
        DirectOut = 4,
    }

    /// <summary>The camera distance below which castle titles lift along z only.</summary>
    public const float CastleLiftThreshold = 1044f;

    public float CameraHeight;
    public float DepthScale = 0.2f;
    public Camera? UICamera;
    public Camera? WorldCamera;
    public RectTransform? rect_transform;
    public float CurScale;
    public float ConfigScale;
    public float ConfigScale3D;
    public UIZoomCurve? ZoomCurve;
    public Canvas? UICanvas;
    public RectTransform? canvas_rect;
    public CanvasGroup? canvasGroup;
    /// <summary>The fight line, set by the scripts.</summary>
    [ScriptVisible]
    public RectTransform? FightLine;
    public bool InBattle;
    public float CurSmoothRate = 1f;
    public float RadiusSmoothRate = 1f;
    public float SmoothTime = 0.5f;
    public float CurLineDis;
    public bool AllFadeIn, AllFadeOut;
    public float Dir_X, Dir_Y, Dir_Z;
    public float Old_Fight_Offset_X, Old_Fight_Offset_Y, Old_Fight_Offset_Z;
    public float WorldX, WorldY, WorldZ;
    public float TroopRadius, LastTroopRadius;
    public ElementUIType UIType = ElementUIType.Null;
    public bool is3D;

    private bool inert;

    protected MapElementUI() { }

    /// <summary>Whether the marker found its canvas, UI camera and curve holder when it was made.</summary>
    public bool IsInert => inert;

    protected override void Awake()
    {
        WorldCamera = CSWorldCamera.camera;
        rect_transform = Transform as RectTransform;
        GameObject? canvasObject = GameObject.Find("Canvas");
        UICanvas = canvasObject?.GetComponent<Canvas>();
        canvas_rect = UICanvas?.RectTransform;
        UICamera = canvasObject?.Transform.Find("Camera")?.GameObject.GetComponent<Camera>();
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
        ZoomCurve = canvasObject?.Transform.Find(UIZoomCurve.ObjectPath)?.GameObject.GetComponent<UIZoomCurve>();
        if (UICanvas is null || UICamera is null || ZoomCurve is null)
        {
            inert = true;
            string missing = UICanvas is null ? "the canvas \"Canvas\"" : UICamera is null ? "the camera \"Canvas/Camera\"" : "the curves \"Canvas/" + UIZoomCurve.ObjectPath + "\"";
            Common.LogWarning($"MapElementUI \"{Name}\": {missing} is missing; the marker stays where it is");
        }
    }

    private bool Ready => !inert && rect_transform is not null && !rect_transform.IsDestroyed;

    private Camera? World
    {
        get
        {
            if (WorldCamera is null || WorldCamera.IsDestroyed) WorldCamera = CSWorldCamera.camera;
            return WorldCamera;
        }
    }

    private UIZoomCurve? Curves => ZoomCurve is { IsDestroyed: false } z ? z : null;

    protected override void Update()
    {
        try
        {
            if (!Ready) return;
            float d = Common.GetLodDistance();
            if (d != CameraHeight && Curves is { } curves)
            {
                CameraHeight = d;
                ConfigScale = curves.AllUIScaleCurve.Evaluate(d);
                if (is3D)
                {
                    ConfigScale3D = curves.AllUIScaleCurve3D.Evaluate(d);
                    SetScale3D();
                }
                else
                {
                    SetScale();
                }
                if (!InBattle)
                {
                    if (is3D) SetPosition3D(WorldX, WorldY, WorldZ);
                    else SetPosition(WorldX, WorldY, WorldZ);
                }
            }
            float dt = Time.DeltaTime;
            if (CurSmoothRate < 1f) CurSmoothRate = Advance(CurSmoothRate, dt);
            if (RadiusSmoothRate < 1f) RadiusSmoothRate = Advance(RadiusSmoothRate, dt);
            if (canvasGroup is { IsDestroyed: false } group)
            {
                if (AllFadeIn)
                {
                    float a = group.Alpha + Step(dt);
                    if (a > 1f)
                    {
                        a = 1f;
                        AllFadeIn = false;
                    }
                    group.Alpha = a;
                }
                if (AllFadeOut)
                {
                    float a = group.Alpha - Step(dt);
                    if (a < 0f)
                    {
                        a = 0f;
                        AllFadeOut = false;
                    }
                    group.Alpha = a;
                }
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    // A whole transition in no time: done at once (a step of frame time / 0 would make NaN on a frame of no time).
    private float Step(float dt) => SmoothTime > 0f ? dt / SmoothTime : float.PositiveInfinity;

    private float Advance(float rate, float dt)
    {
        float r = rate + Step(dt);
        return r > 1f || float.IsNaN(r) ? 1f : r;
    }

    // ---- the scripts' calls ----

    /// <summary>3D: local scale (0.01, 0.01, 1) and local Euler angles (45, 0, 0); 2D: Euler angles (0, 0, 0), scale kept.</summary>
    [ScriptVisible]
    public void SetIs3D(bool value)
    {
        is3D = value;
        if (value)
        {
            Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
            Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
        }
        else
        {
            Transform.LocalEulerAngles = Vector3.zero;
        }
    }

    /// <summary>Prepares a reused marker: the camera height, troop radii, the fight offset and the direction back to 0.</summary>
    [ScriptVisible]
    public void InitData()
    {
        CameraHeight = 0f;
        TroopRadius = LastTroopRadius = 0f;
        Old_Fight_Offset_X = Old_Fight_Offset_Y = Old_Fight_Offset_Z = 0f;
        Dir_X = Dir_Y = Dir_Z = 0f;
    }

    [ScriptVisible]
    public void SetUIType(ElementUIType type) => UIType = type;

    [ScriptVisible]
    public void SetUIStatus(bool inBattle, float smoothRate)
    {
        InBattle = inBattle;
        CurSmoothRate = smoothRate;
    }

    /// <summary>The previous radius is kept for the transition, which starts when <paramref name="playAni"/> is set.</summary>
    [ScriptVisible]
    public void SetTroopRadius(float radius, bool playAni)
    {
        LastTroopRadius = TroopRadius;
        TroopRadius = radius;
        RadiusSmoothRate = playAni ? 0f : 1f;
    }

    /// <summary>AllFadeIn: from alpha 0 up over <see cref="SmoothTime"/>; AllFadeOut: down from where it is; DirectIn / DirectOut: alpha 1 / 0 at once.</summary>
    [ScriptVisible]
    public void SetUIFadeShow(FadeType type)
    {
        if (inert) return;
        CanvasGroup? group = canvasGroup is { IsDestroyed: false } g ? g : null;
        switch (type)
        {
            case FadeType.AllFadeIn:
                AllFadeIn = true;
                AllFadeOut = false;
                if (group is not null) group.Alpha = 0f;
                break;
            case FadeType.AllFadeOut:
                AllFadeOut = true;
                AllFadeIn = false;
                break;
            case FadeType.DirectIn:
                AllFadeIn = AllFadeOut = false;
                if (group is not null) group.Alpha = 1f;
                break;
            case FadeType.DirectOut:
                AllFadeIn = AllFadeOut = false;
                if (group is not null) group.Alpha = 0f;
                break;
        }
    }

    // ---- scale ----

    /// <summary>2D: <see cref="ConfigScale"/> made larger low on the UI camera's view and smaller high on it.</summary>
    [ScriptVisible]
    public void SetScale()
    {
        if (!Ready || UICamera is not { IsDestroyed: false } ui) return;
        float fov = World?.FieldOfView ?? 30f;
        Vector3 v = ui.WorldToViewportPoint(rect_transform!.Position);
        CurScale = ConfigScale + (v.y - 0.5f) * -2f * DepthScale * (fov / 30f);
        Transform.LocalScale = new Vector3(CurScale, CurScale, 1f);
    }

    /// <summary>3D: <see cref="ConfigScale3D"/>.</summary>
    [ScriptVisible]
    public void SetScale3D()
    {
        if (!Ready) return;
        CurScale = ConfigScale3D;
        Transform.LocalScale = new Vector3(CurScale, CurScale, 1f);
    }

    // ---- placing ----

    /// <summary>The anchored position on the canvas of a world point lifted by <paramref name="offset"/> (along y and z;
    /// along z only for pass titles, and for castle titles below the lift threshold).</summary>
    [ScriptVisible]
    public Vector2 WorldToUIPos(float x, float y, float z, float offset)
    {
        if (offset != 0f)
        {
            z += offset;
            y += offset;
            bool castle = UIType is ElementUIType.CastleTitle or (>= ElementUIType.CastleTitle2 and <= ElementUIType.CastleTitle5);
            if (UIType == ElementUIType.PassTitle || (castle && CameraHeight < CastleLiftThreshold)) y -= offset;
        }
        if (World is not { } world || canvas_rect is not { IsDestroyed: false } canvas) return Vector2.zero;
        Vector3 v = world.WorldToViewportPoint(new Vector3(x, y, z));
        Vector2 size = canvas.Rect.size;
        return new Vector2(v.x * size.x, v.y * size.y);
    }

    /// <summary>Places a 2D marker above a world position: its type's height offset, the fight and troop transitions, the shrinking fight line.</summary>
    [ScriptVisible]
    public void SetPosition(float x, float y, float z)
    {
        WorldX = x;
        WorldY = y;
        WorldZ = z;
        if (!Ready || Curves is not { } curves) return;
        float o = GetOffset();
        float s = CurSmoothRate;
        if (FightEndCurve(curves) is { } end)
        {
            float e = end.Evaluate(CameraHeight);
            o += (e - o) * (1f - s);
        }
        if (UIType == ElementUIType.Troop)
        {
            float r = RadiusOffset(curves.TroopRadiusCure);
            float k = curves.TroopFightLineCurve.Evaluate(CameraHeight) * (1f - s);
            x -= k * Dir_X;
            y -= k * Dir_Y;
            z -= k * Dir_Z;
            o = (o + r) * s;
        }
        rect_transform!.AnchoredPosition = WorldToUIPos(x, y, z, o);
        if (CurScale == 0f)
        {
            ConfigScale = curves.AllUIScaleCurve.Evaluate(Common.GetLodDistance());
            SetScale();
        }
        if (FightLine is { IsDestroyed: false } line && CurSmoothRate < 1f && CurScale != 0f)
            UICommon.SetRectTransformSizeDelta(line, (1f - CurSmoothRate) * CurLineDis / CurScale, 4f / CurScale);
        Old_Fight_Offset_X = Old_Fight_Offset_Y = Old_Fight_Offset_Z = 0f;
    }

    /// <summary>Places a 3D marker in the world at (x, y + offset, z + offset).</summary>
    [ScriptVisible]
    public void SetPosition3D(float x, float y, float z)
    {
        WorldX = x;
        WorldY = y;
        WorldZ = z;
        if (!Ready || Curves is not { } curves) return;
        float o = GetOffset();
        Transform.Position = new Vector3(x, y + o, z + o);
        if (CurScale == 0f)
        {
            ConfigScale3D = curves.AllUIScaleCurve3D.Evaluate(Common.GetLodDistance());
            SetScale3D();
        }
    }

    /// <summary>
    /// Places a battling marker short of (x, y, z) along its fight direction and stretches its fight line from there to
    /// the target; a troop's change of direction (in whole hundredths) starts a transition from the old offset.
    /// </summary>
    [ScriptVisible]
    public void SetBattlePos(float dirX, float dirY, float dirZ, float x, float y, float z)
    {
        if (!Ready || FightLine is not { IsDestroyed: false } line || Curves is not { } curves) return;
        float s = CurSmoothRate;
        float d = 0f, g = 0f, e = 0f, sx = 0f, sy = 0f, sz = 0f;
        if (FightEndCurve(curves) is { } end)
        {
            d = GetOffset();
            g = end.Evaluate(CameraHeight) - d;
        }
        else if (UIType == ElementUIType.Troop)
        {
            g = curves.TroopFightLineCurve.Evaluate(CameraHeight) + RadiusOffset(curves.TroopFightRadiusCure);
            bool stored = Dir_X != 0f || Dir_Y != 0f || Dir_Z != 0f;
            if (s == 1f && stored && (Hundredths(dirX) != Hundredths(Dir_X) || Hundredths(dirY) != Hundredths(Dir_Y) || Hundredths(dirZ) != Hundredths(Dir_Z)))
            {
                CurSmoothRate = s = 0f;
                Old_Fight_Offset_X = -g * Dir_X;
                Old_Fight_Offset_Y = -g * Dir_Y;
                Old_Fight_Offset_Z = -g * Dir_Z;
            }
            if (Old_Fight_Offset_X != 0f || Old_Fight_Offset_Y != 0f || Old_Fight_Offset_Z != 0f)
            {
                sx = (1f - s) * Old_Fight_Offset_X;
                sy = (1f - s) * Old_Fight_Offset_Y;
                sz = (1f - s) * Old_Fight_Offset_Z;
            }
            else
            {
                e = (1f - s) * GetOffset();
            }
        }
        float h = d + g * s;
        Vector2 p1 = WorldToUIPos(x - dirX * h + sx, y - dirY * h + sy, z - dirZ * h + sz, e);
        rect_transform!.AnchoredPosition = p1;
        if (dirX == 0f && dirY == 0f && dirZ == 0f) return;
        if (CurScale == 0f)
        {
            ConfigScale = curves.AllUIScaleCurve.Evaluate(Common.GetLodDistance());
            SetScale();
        }
        Vector2 p2 = WorldToUIPos(x, y, z, d);
        UICommon.SetLocalEulerAngles(line.GameObject, GetAngle(p1.x, p1.y, p2.x, p2.y));
        float length = Vector2.Distance(p1, p2);
        if (CurScale != 0f) UICommon.SetRectTransformSizeDelta(line, length / CurScale, 4f / CurScale);
        CurLineDis = length;
        Dir_X = dirX;
        Dir_Y = dirY;
        Dir_Z = dirZ;
    }

    private static int Hundredths(float v) => (int)MathF.Ceiling(v * 100f);

    /// <summary>The height offset of the marker's type at <see cref="CameraHeight"/> (0 for <c>Null</c> and without curves).</summary>
    [ScriptVisible]
    public float GetOffset()
    {
        if (Curves is not { } c) return 0f;
        AnimationCurve? curve = UIType switch
        {
            ElementUIType.CastleTitle => c.CastleTitleOffsetCurve,
            ElementUIType.CastleTitle2 => c.CastleTitleOffsetCurve2,
            ElementUIType.CastleTitle3 => c.CastleTitleOffsetCurve3,
            ElementUIType.CastleTitle4 => c.CastleTitleOffsetCurve4,
            ElementUIType.CastleTitle5 => c.CastleTitleOffsetCurve5,
            ElementUIType.CastleFight => c.CastleFightStartOffsetCurve,
            ElementUIType.Troop => c.TroopCurve,
            ElementUIType.NPCTitle => c.NpcTroopCurve,
            ElementUIType.RssTitle => c.RssTitleCurve,
            ElementUIType.RssStatus => c.RssStatusCurve,
            ElementUIType.PassTitle => c.PassTitleCurve,
            ElementUIType.PassFight => c.PassFightStartOffsetCurve,
            ElementUIType.FortressTitle => c.FortressTitleCurve,
            ElementUIType.FortressFight => c.FortressFightStartOffsetCurve,
            ElementUIType.AsBuildingName => c.AsBuildingNameCurve,
            ElementUIType.AsBuildingFight => c.AsBuildingFightStartOffsetCurve,
            ElementUIType.AsBuildingHP => c.AsBuildingHpCurve,
            ElementUIType.AsFlagName => c.AsFlagNameCurve,
            ElementUIType.AsFlagFight => c.AsFlagFightStartOffsetCurve,
            ElementUIType.AsFlagHP => c.AsFlagHpCurve,
            ElementUIType.Village => c.VillageCurve,
            ElementUIType.Scout => c.ScoutCurve,
            ElementUIType.Cave or ElementUIType.Rune => c.CaveCurve,
            ElementUIType.NpcCastle => c.NpcCastleCurve,
            ElementUIType.TroopDefeat => c.TroopDefeatCurve,
            ElementUIType.Vein => c.VeinCure,
            _ => null,
        };
        return curve?.Evaluate(CameraHeight) ?? 0f;
    }

    /// <summary>The fight end curve of the five fight types, else null.</summary>
    private AnimationCurve? FightEndCurve(UIZoomCurve c) => UIType switch
    {
        ElementUIType.CastleFight => c.CastleFightEndOffsetCurve,
        ElementUIType.PassFight => c.PassFightEndOffsetCurve,
        ElementUIType.FortressFight => c.FortressFightEndOffsetCurve,
        ElementUIType.AsBuildingFight => c.AsBuildingFightEndOffsetCurve,
        ElementUIType.AsFlagFight => c.AsFlagFightEndOffsetCurve,
        _ => null,
    };

    /// <summary>The troop radius offset by a radius curve, eased from the last radius to the current one.</summary>
    private float RadiusOffset(AnimationCurve curve)
    {
        float last = curve.Evaluate(LastTroopRadius);
        return last + (curve.Evaluate(TroopRadius) - last) * RadiusSmoothRate;
    }

    /// <summary>The angle in degrees of the line from (x1, y1) to (x2, y2), as the fight line turns.</summary>
    [ScriptVisible]
    public float GetAngle(float x1, float y1, float x2, float y2)
    {
        float a = x1 == x2 ? 90f : MathF.Atan(MathF.Abs(y1 - y2) / MathF.Abs(x1 - x2)) * 57.29578f;
        if (y1 > y2 && x1 < x2) return -a;
        if (y1 > y2 && x1 >= x2) return a + 180f;
        if (y1 <= y2 && x1 > x2) return 180f - a;
        return a;
    }
}
