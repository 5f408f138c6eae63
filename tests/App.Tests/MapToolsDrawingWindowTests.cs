/*
 * Checks that the masked-sprite program tints the marked parts of a sprite and that debug icons
 * appear at their world points. Two quads share one material and mask, but only one has a property
 * block with team colours, so the other shows the untinted result. IconDrawer adds the icon
 * through the gizmo callback, which needs debug drawing switched on. The single screenshot is then
 * sampled at world positions.
 */
using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.WorldMap;

namespace Varn.App.Tests;

/// <summary>The masked-sprite program in the window: the team colours of a renderer's block on the parts the mask marks, and the editor overlay's character icons.</summary>
[Collection(InProcessWindow.Name)]
public sealed class MapToolsDrawingWindowTests
{
    [WindowFact]
    public void MaskedSpritesTakeTheTeamColoursWhereTheirMaskMarksThemAndIconsDrawAtTheirPoints()
    {
        // Must come before the Find below, whose result is used without a null check.
        MapPrograms.Register();
        var errors = new List<string>();
        try
        {
            Texture2D image = WindowShot.Take("map-tools.png", 640, 360, 5, host =>
            {
                WindowShot.FrontCamera();
                // Grey 200 rather than full white, so that a tint multiplied with the texture can
                // be told from one that replaces it.
                Texture2D white = WindowShot.Solid(8, 8, _ => new Color32(200, 200, 200, 255));
                // the mask's green marks the left half, its blue the right half
                Texture2D mask = WindowShot.Solid(8, 8, x => x < 4 ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 255, 255));
                var sprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f); // 2 x 2 units
                Shader.SetGlobalColor("_SpriteColor", Color.white);
                var material = new Material(Shader.Find(MapPrograms.MaskedSpriteName)!);
                // The mask sits on the shared material, so both quads have it and the block alone
                // makes the difference.
                material.SetTexture("_Mask", mask);

                SpriteRenderer Quad(string name, Vector3 at)
                {
                    var go = new GameObject(name);
                    go.Transform.Position = at;
                    var sr = go.AddComponent<SpriteRenderer>();
                    sr.Sprite = sprite;
                    sr.SharedMaterial = material;
                    return sr;
                }
                SpriteRenderer tinted = Quad("tinted", new Vector3(-3f, 1f, 0f));
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color_1", new Color(1f, 0.5f, 0f, 1f));
                block.SetColor("_Color_2", new Color(0f, 0.5f, 1f, 1f));
                tinted.SetPropertyBlock(block);
                Quad("plain", new Vector3(3f, 1f, 0f));

                // an icon of the overlay, drawn at its point over everything
                var icon = WindowShot.Solid(6, 8, _ => new Color32(255, 0, 255, 255));
                DebugDraw.Enabled = true;
                var drawer = new GameObject("drawer").AddComponent<IconDrawer>();
                drawer.Icon = icon;
                // Below the quads, which cover y from 0 to 2, so the sampled magenta can only come
                // from the icon.
                drawer.At = new Vector3(0f, -2f, 0f);
            }, errors);
            // The quad spans x from -4 to -2, so -3.5 and -2.5 are the middles of its halves. Grey
            // 200 times (1, 0.5, 0) gives (200, 100, 0).
            WindowShot.AssertNear(new Color32(200, 100, 0, 255), WindowShot.At(image, -3.5f, 1f), "tinted, left half: the alliance colour");
            WindowShot.AssertNear(new Color32(0, 100, 200, 255), WindowShot.At(image, -2.5f, 1f), "tinted, right half: the civ colour");
            WindowShot.AssertNear(new Color32(200, 200, 200, 255), WindowShot.At(image, 2.5f, 1f), "no block: no tint");
            WindowShot.AssertNear(new Color32(200, 200, 200, 255), WindowShot.At(image, 3.5f, 1f), "no block: no tint");
            WindowShot.AssertNear(new Color32(255, 0, 255, 255), WindowShot.At(image, 0f, -2f), "the icon");
            Assert.Empty(errors);
        }
        finally
        {
            // Static switch, turned off even when an assertion fails, so that later tests do not
            // draw gizmos.
            DebugDraw.Enabled = false;
        }
    }

    sealed class IconDrawer : Behaviour
    {
        /// <summary>
        /// Assigned after the component is added; until then the callback draws nothing.
        /// </summary>
        public Texture2D? Icon;
        public Vector3 At;

        void OnDrawGizmos()
        {
            if (Icon is not null) DebugDraw.Icon(At, Icon);
        }
    }
}
