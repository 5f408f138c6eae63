/*
 * Every test calls FogSystem.InitFogSystem and then reads the static state it leaves: grid size,
 * fog count, mask textures and connectivity array. Because that state is static, a second call
 * within a test meets what the first one built, which is how refusal, resizing and reuse are
 * observed. Bits and AllFog make the unlock data, where a true bit is an open cell; Alpha reads a
 * cell back from a mask, 0 for open and 128/255 for fog. Tests that need the fog planes call
 * MakeFogObject first, and Player.Run(1) advances one frame so that the component can start or a
 * mask upload can happen.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>Initialisation: refused data, size changes, binding the masks, and the pending upload.</summary>
public sealed class FogInitTests : FogFixture
{
    private static readonly int MaskTex = Shader.PropertyToID(FogSystem.MaskTexProperty);
    private static readonly int MaskTexAlpha = Shader.PropertyToID(FogSystem.MaskTexAlphaProperty);

    /// <summary>
    /// The data holds one bit per cell, rounded up to whole bytes: size 10 has 100 cells and needs
    /// 13 bytes, so 12 is one short; size 3 has 9 cells and needs 2. Null is refused for size 0 as
    /// well, where there is no data length to work the size out from.
    /// </summary>
    public static TheoryData<int, byte[]?, string> RefusedData => new()
    {
        { 10, new byte[12], "fewer than the 13" },
        { 3, new byte[1], "fewer than the 2" },
        { 10, null, "no unlock data" },
        { 0, null, "no unlock data" },
    };

    [Theory]
    [MemberData(nameof(RefusedData))]
    public void Data_too_short_for_the_grid_or_none_is_refused_before_anything_changes(int size, byte[]? data, string message)
    {
        // The state built here differs from what the refused call would leave if it wrote before
        // checking: a null parent would replace this one, another size would replace 4, and a
        // reset would drop the group, the temporary opening and the tile.
        var parent = new GameObject("low").Transform;
        byte[] first = Bits(4, (x, _) => x == 0);
        FogSystem.InitFogSystem(4, first, parent);
        FogSystem.CreateFadeGroup(0, FogSystem.FADE_TYPE_CLICK, 2);
        FogSystem.AddTempOpenFog(2, 2);
        GameObject tile = FogSystem.CreateFogAt(3, 3);
        Texture2D mask = FogSystem.LodMaskAlpha!;

        var e = Assert.ThrowsAny<ArgumentException>(() => FogSystem.InitFogSystem(size, data, null));
        Assert.Contains(message, e.Message);
        Assert.Contains("InitFogSystem", e.Message);

        Assert.Equal(4, FogSystem.MapSize);
        Assert.Same(first, FogSystem.FogUnlockData);
        Assert.Same(parent, FogSystem.LowLevelFogTrans);
        // Column x = 0 opens 4 of the 16 cells, which leaves 12. The temporary opening of (2, 2)
        // does not lower the count.
        Assert.Equal(12, FogSystem.FogNumber);
        Assert.Single(FogSystem.Groups);
        Assert.Single(FogSystem.TempOpenList);
        Assert.True(tile.ActiveSelf);
        Assert.Same(tile, FogSystem.FogTileMap["3_3"].go);
        Assert.Same(mask, FogSystem.LodMaskAlpha);
        // The temporary opening cleared this cell in the mask, so 0 instead of 128/255 shows that
        // the pixels were not rewritten, beyond the texture object being the same.
        Assert.Equal(0f, Alpha(mask, 2, 2));
    }

    [Fact]
    public void A_new_size_makes_new_masks_and_a_new_connectivity_array_and_fills_work_across_the_whole_grid()
    {
        FogSystem.InitFogSystem(8, Bits(8, (x, _) => x < 7), null);
        FogSystem.BuildConnections(0, 0, true);
        short[] oldConnections = FogSystem.connectionData!;
        Texture2D oldMask = FogSystem.LodMask!;
        Assert.Equal(64, oldConnections.Length);

        FogSystem.InitFogSystem(12, Bits(12, (x, y) => x < 11), null);
        // A mask has two pixels per cell along each side, so 12 cells give 24.
        Assert.Equal(24, FogSystem.LodMask!.Width);
        Assert.Equal(24, FogSystem.LodMaskAlpha!.Width);
        Assert.True(oldMask.IsDestroyed);
        Assert.Equal(144, FogSystem.connectionData!.Length);
        Assert.All(FogSystem.connectionData, c => Assert.Equal(0, c));

        // Cells beyond the old size show fog in the new masks and take part in fills.
        Assert.Equal(128 / 255f, Alpha(FogSystem.LodMaskAlpha, 11, 11));
        // Only column 11 is fog, so the fill starts on an open cell: the open (10, 11) gets class
        // 1 and the fog cell (11, 11) gets class 2. Both lie outside the old 8 × 8 grid.
        FogSystem.BuildConnections(10, 10, false);
        Assert.Equal(1, FogSystem.GetConnection(10, 11));
        Assert.Equal(2, FogSystem.GetConnection(11, 11));
        Assert.Empty(FogSystem.LoopStack!);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_same_size_keeps_the_masks_and_the_connectivity_array()
    {
        FogSystem.InitFogSystem(8, Bits(8, (x, _) => x < 7), null);
        FogSystem.BuildConnections(0, 0, true);
        short[] connections = FogSystem.connectionData!;
        Texture2D mask = FogSystem.LodMask!, alpha = FogSystem.LodMaskAlpha!;

        FogSystem.InitFogSystem(8, AllFog(8), null);
        Assert.Same(mask, FogSystem.LodMask);
        Assert.Same(alpha, FogSystem.LodMaskAlpha);
        Assert.Same(connections, FogSystem.connectionData);
        // Cell (6, 7) was open when the fill ran and is fog now, so its 1 still describes the
        // earlier data. Code that needs classes for the new data has to call BuildConnections
        // again.
        Assert.Equal(1, FogSystem.GetConnection(6, 7)); // an initialisation does not clear the classes
        Assert.Equal(128 / 255f, Alpha(alpha, 7, 7));  // but the masks are rewritten
    }

    [Fact]
    public void An_initialisation_with_fog_binds_the_masks_to_the_two_fog_planes()
    {
        FogSystem fog = MakeFogObject();
        Player.Run(1); // the component starts and finds its children
        FogSystem.InitFogSystem(8, AllFog(8), null);
        var high = FogSystem.HighLevelFog!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var mountain = FogSystem.MountainLevelFog!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(FogSystem.LodMask, high.GetTexture(MaskTex));
        Assert.Same(FogSystem.LodMaskAlpha, high.GetTexture(MaskTexAlpha));
        Assert.Same(FogSystem.LodMask, mountain.GetTexture(MaskTex));
        // The mountain plane takes only the first mask, so null is the expected answer for the
        // alpha mask.
        Assert.Null(mountain.GetTexture(MaskTexAlpha));
        Assert.Same(fog.Transform.Find(FogSystem.HighLevelFogName)!.GameObject, FogSystem.HighLevelFog);
    }

    [Fact]
    public void Before_the_component_has_started_the_fog_objects_are_found_at_the_first_binding()
    {
        Assert.NotNull(FogSystem.props); // the shared block exists from process start
        MakeFogObject();                 // no frame has run: the component has not started
        FogSystem.InitFogSystem(8, AllFog(8), null);
        Assert.NotNull(FogSystem.HighLevelFog);
        var high = FogSystem.HighLevelFog!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(FogSystem.LodMaskAlpha, high.GetTexture(MaskTexAlpha));
        GameObject tile = FogSystem.CreateFogAt(1, 1); // tiles take the block before any start as well
        Assert.Equal(Color.white, Tint(tile));
    }

    [Fact]
    public void Without_fog_objects_the_binding_is_skipped_with_a_warning()
    {
        FogSystem.InitFogSystem(8, AllFog(8), null);
        Assert.Contains(Warnings, w => w.Contains("no \"highLevelFog\""));
        Assert.NotNull(FogSystem.LodMask);
        // Missing planes stop the binding but not the masks: opening a cell still writes its
        // pixels.
        FogSystem.OpenFog(1, 1);
        Assert.Equal(0f, Alpha(FogSystem.LodMaskAlpha!, 1, 1));
    }

    [Fact]
    public void A_write_with_apply_false_never_withdraws_a_pending_upload()
    {
        MakeFogObject();
        FogSystem.InitFogSystem(8, AllFog(8), null);
        Player.Run(1);
        Texture2D alpha = FogSystem.LodMaskAlpha!;
        // Taking the region left by the initialisation empties it, so the region read at the end
        // comes from the two writes below alone.
        alpha.TakePendingUpload(out _, out _, out _, out _);
        int version = alpha.UploadVersion;

        FogSystem.OpenFog(2, 2);                                      // asks for an upload
        FogSystem.SetPixel(alpha, 5, 5, FogSystem.MaskClear, false);  // a later write that does not
        Assert.True(FogSystem.IsApplyMask);
        Player.Run(1);
        Assert.False(FogSystem.IsApplyMask);
        // One step for two writes: they share a single upload, and the false flag on the second
        // left the request of the first standing.
        Assert.Equal(version + 1, alpha.UploadVersion);
        // The upload carries the region of both writes: cells (2, 2) to (5, 5), pixels 4 … 11.
        Assert.True(alpha.TakePendingUpload(out int x, out int y, out int w, out int h));
        Assert.Equal((4, 4, 8, 8), (x, y, w, h));
    }
}
