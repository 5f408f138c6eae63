using System.Text.Json;
using System.Text.Json.Nodes;
using Varn.ContentBuilder.Groups;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.ContentBuilder;

/// <summary>
/// Writes the map HUD curves (<see cref="DemoMarkerContent.HudCurves"/>) into a scene file: the object
/// "Canvas/CanvasRoot/MapElementHud" (made when missing, a rect stretched over its parent) gets a curve holder
/// (<see cref="UIZoomCurve"/>) with every curve, in the form the template writer gives them. Everything else in the
/// file stays as it was.
/// </summary>
public static class SceneHudCurves
{
    public static void Write(string sceneFile)
    {
        JsonNode scene = JsonNode.Parse(File.ReadAllText(sceneFile))
            ?? throw new InvalidDataException($"{sceneFile} is empty");
        JsonObject canvas = Child(scene["objects"]?.AsArray() ?? throw new InvalidDataException($"{sceneFile} has no \"objects\""), "Canvas")
            ?? throw new InvalidDataException($"{sceneFile} has no object \"Canvas\"");
        JsonObject root = Child(Children(canvas), "CanvasRoot") ?? throw new InvalidDataException($"{sceneFile} has no \"Canvas/CanvasRoot\"");
        JsonArray kids = Children(root);
        JsonObject? hud = Child(kids, "MapElementHud");
        if (hud is null)
        {
            hud = new JsonObject { ["name"] = "MapElementHud", ["layer"] = "UI" };
            kids.Add(hud);
        }
        hud["components"] = Components();
        string text = scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        // Asset references stay on one line, as the scene file writes them.
        text = System.Text.RegularExpressions.Regex.Replace(text, @"\{\s*""asset"": (""[^""]*"")\s*\}", "{ \"asset\": $1 }");
        File.WriteAllText(sceneFile, text + "\n");
    }

    // The components as the template writer writes them: a stretched rect and the curve holder.
    private static JsonArray Components()
    {
        var go = new GameObject("MapElementHud") { Layer = Layers.UI };
        try
        {
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = Vector2.zero;
            rt.AnchorMax = Vector2.one;
            rt.SizeDelta = Vector2.zero;
            var holder = go.AddComponent<UIZoomCurve>();
            foreach (var (field, curve) in DemoMarkerContent.HudCurves())
            {
                var f = typeof(UIZoomCurve).GetField(field) ?? throw new InvalidOperationException($"the curve holder has no curve \"{field}\"");
                f.SetValue(holder, curve);
            }
            JsonNode written = JsonNode.Parse(TemplateJson.Write(go, null, indented: false))!;
            JsonNode components = written["root"]?["components"] ?? throw new InvalidOperationException("the template writer wrote no components");
            return components.DeepClone().AsArray();
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    private static JsonArray Children(JsonObject o)
    {
        if (o["children"] is JsonArray a) return a;
        a = new JsonArray();
        o["children"] = a;
        return a;
    }

    private static JsonObject? Child(JsonArray list, string name)
    {
        foreach (JsonNode? n in list)
            if (n is JsonObject o && (string?)o["name"] == name) return o;
        return null;
    }
}
