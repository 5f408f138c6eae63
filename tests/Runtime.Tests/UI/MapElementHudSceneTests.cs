using System.Reflection;
using System.Text.Json.Nodes;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.UI;

/// <summary>The scene "default" holds the map HUD's curves where the markers look for them.</summary>
public sealed class MapElementHudSceneTests : HudFixture
{
    [Fact]
    public void The_scene_canvas_holds_every_hud_curve_and_a_marker_under_it_finds_them()
    {
        // Replace the fixture's canvas with the scene's own.
        EngineObject.DestroyImmediate(UiCanvas.GameObject);
        string path = Path.Combine(AppContext.BaseDirectory, "scenes", "default.scene.json");
        JsonNode scene = JsonNode.Parse(File.ReadAllText(path))!;
        JsonNode canvas = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Canvas")!;
        var doc = new JsonObject { ["version"] = 1, ["objects"] = new JsonArray(canvas.DeepClone()) };
        GameObject go = TemplateJson.ReadScene(doc.ToJsonString()).Single();

        var hud = go.Transform.Find(UIZoomCurve.ObjectPath)!.GameObject.GetComponent<UIZoomCurve>()!;
        FieldInfo[] curves = typeof(UIZoomCurve).GetFields().Where(f => f.FieldType == typeof(AnimationCurve)).ToArray();
        Assert.Equal(36, curves.Length);
        foreach (FieldInfo f in curves) Assert.True(((AnimationCurve)f.GetValue(hud)!).Length >= 2, f.Name + " has no keys");
        // Scale 1 at the zoom "city_default" of the demo (8640), smaller further out; castle titles lifted higher out there.
        Assert.Equal(1f, hud.AllUIScaleCurve.Evaluate(8640f), 3);
        Assert.True(hud.AllUIScaleCurve.Evaluate(100000f) < 0.6f);
        Assert.True(hud.CastleTitleOffsetCurve.Evaluate(100000f) > hud.CastleTitleOffsetCurve.Evaluate(3000f));

        var marker = new GameObject("marker", active: false);
        marker.Transform.SetParent(go.Transform.Find("CanvasRoot")!, false);
        marker.AddComponent<RectTransform>();
        var m = marker.AddComponent<MapElementUI>();
        marker.SetActive(true);
        Assert.False(m.IsInert);
        Assert.Same(hud, m.ZoomCurve);
    }
}
