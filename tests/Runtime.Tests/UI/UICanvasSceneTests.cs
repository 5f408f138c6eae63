using System.Text.Json;
using System.Text.Json.Nodes;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.UI;

/// <summary>The UI canvas of the scene "default": "Canvas" with its UI camera "Camera" and the holder "CanvasRoot".</summary>
public sealed class UICanvasSceneTests : TextFixture
{
    // The scene's "Canvas" object alone, built as the scene builds it.
    private static GameObject BuildCanvas()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "scenes", "default.scene.json");
        JsonNode scene = JsonNode.Parse(File.ReadAllText(path))!;
        JsonNode canvas = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Canvas")!;
        var doc = new JsonObject { ["version"] = 1, ["objects"] = new JsonArray(canvas.DeepClone()) };
        return TemplateJson.ReadScene(doc.ToJsonString()).Single();
    }

    [Fact]
    public void The_canvas_is_a_camera_canvas_with_a_scaler_a_raycaster_and_its_UI_camera()
    {
        GameObject go = BuildCanvas();
        Canvas canvas = go.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.NotNull(go.GetComponent<CanvasScaler>());
        Assert.NotNull(go.GetComponent<UIRaycaster>());
        Assert.Equal(Layers.UI, go.Layer);
        Camera camera = go.Transform.Find("Camera")!.GameObject.GetComponent<Camera>()!;
        Assert.Same(camera, canvas.WorldCamera);
        Assert.Same(camera, UICommon.FindUICamera());
        // UI layer only, over the world: depth cleared, not colour, drawn after the main camera.
        Assert.Equal(1 << Layers.UI, camera.CullingMask);
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        Assert.True(camera.Depth > 0f);
        Assert.False(camera.IsMain);
        RectTransform root = go.Transform.Find("CanvasRoot") as RectTransform ?? throw new Xunit.Sdk.XunitException("CanvasRoot has no rect");
        Assert.Equal(Vector2.zero, root.AnchorMin);
        Assert.Equal(Vector2.one, root.AnchorMax);
    }

    [Fact]
    public void The_canvas_follows_its_camera_and_the_camera_stays_put()
    {
        GameObject go = BuildCanvas();
        Canvas canvas = go.GetComponent<Canvas>()!;
        Camera camera = canvas.WorldCamera!;
        Vector3 cameraAt = camera.Transform.Position;
        Player.Run(5);
        Assert.True(Vector3.Distance(cameraAt, camera.Transform.Position) < 0.01f, $"the camera moved to {camera.Transform.Position}");
        Vector3 expected = cameraAt + camera.Transform.Forward * canvas.PlaneDistance;
        Assert.True(Vector3.Distance(expected, canvas.Transform.Position) < 0.01f);
        // The canvas covers the camera's view: its centre is the middle of the screen, its corners the screen's.
        RectTransform root = (RectTransform)go.Transform.Find("CanvasRoot")!;
        var corners = new Vector3[4];
        root.GetWorldCorners(corners);
        Vector3 low = camera.WorldToScreenPoint(corners[0]), high = camera.WorldToScreenPoint(corners[2]);
        Assert.Equal(0f, low.x, 1);
        Assert.Equal(0f, low.y, 1);
        Assert.Equal(Screen.Width, high.x, 1);
        Assert.Equal(Screen.Height, high.y, 1);
        // A text under the holder lands where its rect is on screen.
        var rt = UIBuilder.CreateRect("label", root, new Vector2(200f, 40f));
        rt.GameObject.AddComponent<Varn.Runtime.UI.Text>().text = "on the canvas";
        Player.Run(1);
        Vector2 screen = UICommon.GetRectTransformScreenPos(rt);
        Assert.Equal(Screen.Width / 2f, screen.x, 1);
        Assert.Equal(Screen.Height / 2f, screen.y, 1);
    }
}
