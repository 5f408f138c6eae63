using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

/// <summary>Damaged and hostile bundles and resource folders: refused with a line, and the manager goes on.</summary>
public class HostileContentTests : ResourceFixture
{
    private ScriptHost? _host;

    private LuaState Scripts()
    {
        if (_host is null)
        {
            ScriptRegistry.RegisterAssembly(typeof(ResourceMgr).Assembly);
            _host = new ScriptHost();
            _host.Init(ScriptBindOption.Basic, null);
        }
        return _host.State;
    }

    public override void Dispose()
    {
        _host?.Dispose();
        DeviceInfo.MaxTextureSize = 0;
        base.Dispose();
    }

    private string Dlc => Path.Combine(Dir, "dlc");

    // A bundle file written byte by byte (the builder would refuse these manifests).
    private static void WriteRawBundle(string path, string manifestJson, int dataLength)
    {
        byte[] manifest = Encoding.UTF8.GetBytes(manifestJson);
        using var f = File.Create(path);
        Span<byte> header = stackalloc byte[12];
        "VLBN"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)manifest.Length);
        f.Write(header);
        f.Write(manifest);
        f.Write(new byte[dataLength]);
    }

    [Fact]
    public void ADownloadedBundleWithAnOffsetThatWouldOverflow_IsAnsweredAsAFailedLoad_AndTheQueueGoesOn()
    {
        Directory.CreateDirectory(Dlc);
        WriteRawBundle(Path.Combine(Dlc, "evil.lb"),
            """{ "name": "evil", "assets": [ { "name": "far", "kind": "text", "offset": 9223372036854775797, "length": 20 } ] }""", 64);
        InitDictionary(("far", "evil"), ("near", "good"));
        WriteBundle(Streaming, "good", b => b.AddText("near", "hello"));
        Mgr.SetDLCPath(Dlc);
        Mgr.AddDLCFileToList("evil.lb", 1);
        LuaState lua = Scripts();
        lua.DoString("""
            answers = {}
            local mgr = ResourceMgr.GetInstance()
            mgr:LoadAsync("far", function(a) answers[#answers + 1] = "far:" .. tostring(a) end)
            mgr:LoadAsync("near", function(a) answers[#answers + 1] = "near:" .. a.Name end)
            """);

        Assert.True(FramesUntil(() => lua.DoString("return #answers")[0] is 2.0, maxFrames: 200));
        Assert.Equal("far:nil", lua.DoString("return answers[1]")[0]);
        Assert.Equal("near:near", lua.DoString("return answers[2]")[0]);
        Assert.Contains(Errors, e => e.Contains("evil") && e.Contains("outside the bundle's data"));
        Assert.False(Mgr.m_is_loading);
    }

    [Fact]
    public void ALoadWhoseRoutineEndsWithoutAnAnswer_IsAnsweredAsFailed_AndLaterLoadsAreServed()
    {
        InitDictionary(("a", "objs"), ("b", "objs"));
        WriteBundle(Streaming, "objs", b => b.AddText("a", "1").AddText("b", "2"));
        var got = new List<string>();
        Mgr.LoadAsync("a", asset => got.Add("a:" + (asset?.Name ?? "null")));
        Frames(1);
        Assert.True(Mgr.m_is_loading);
        Mgr.Enabled = false; // its routines end with it
        Frames(1);
        Mgr.Enabled = true;

        Assert.True(FramesUntil(() => got.Count == 1, maxFrames: 50));
        Assert.Equal("a:null", got[0]);
        Assert.Contains(Errors, e => e.Contains("ResourceMgr : the load of \"a\" ended without an answer"));
        Mgr.LoadAsync("b", asset => got.Add("b:" + (asset?.Name ?? "null")));
        Assert.True(FramesUntil(() => got.Count == 2, maxFrames: 200));
        Assert.Equal("b:b", got[1]);
    }

    // A PNG whose header claims width x height; its pixel data is a few bytes only.
    private static byte[] PngClaiming(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var d = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) d.Write(new byte[4096]);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    [Theory]
    [InlineData(0, 23000, 23000, false)]
    [InlineData(0, 8193, 16, false)]
    [InlineData(0, 16, 8192, true)]
    [InlineData(16384, 16384, 16, true)]    // the renderer reports it can hold more
    [InlineData(16384, 16385, 16, false)]
    [InlineData(4096, 8192, 16, true)]      // never below 8,192
    public void ATextureFromABundle_IsCheckedFromItsHeader_AgainstWhatTheRendererCanHold(int reported, int width, int height, bool accepted)
    {
        DeviceInfo.MaxTextureSize = reported;
        InitDictionary(("big_tex", "pics"), ("small_tex", "pics"));
        WriteBundle(Streaming, "pics", b => b.AddImage("big_tex", PngClaiming(width, height)).AddTexture("small_tex", new Texture2D(4, 4)));

        EngineObject? big = Mgr.Load("big_tex");

        string? refusal = Errors.FirstOrDefault(e => e.Contains("larger than the renderer can hold"));
        if (accepted)
        {
            Assert.Null(refusal); // (the claimed image has almost no pixel data, so its decoding fails next)
        }
        else
        {
            Assert.Null(big);
            Assert.True(refusal is not null, string.Join("\n", Errors));
            Assert.Contains($"'big_tex' is {width}x{height}", refusal);
        }
        Assert.Equal(4, Assert.IsType<Texture2D>(Mgr.Load("small_tex")).Width);
    }

    [Fact]
    public void AJpegFromABundle_IsCheckedFromItsFrameHeader()
    {
        byte[] jpeg =
        [
            0xFF, 0xD8,
            0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
            0xFF, 0xC0, 0x00, 0x11, 8, 0x4E, 0x20, 0x75, 0x30, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, // 20000 high, 30000 wide
            0xFF, 0xD9,
        ];
        InitDictionary(("photo", "pics"));
        WriteBundle(Streaming, "pics", b => b.AddImage("photo", jpeg));

        Assert.Null(Mgr.Load("photo"));
        Assert.Contains(Errors, e => e.Contains("'photo' is 30000x20000, larger than the renderer can hold (8192x8192)"));
    }

    [Fact]
    public void AResourceReachedThroughASymbolicLinkOutOfTheFolder_IsRefused_FromAScript()
    {
        string resources = Path.Combine(Dir, "Resources");
        string outside = Path.Combine(Dir, "outside");
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(resources, "ui", "ok.txt"), "fine");
        File.CreateSymbolicLink(Path.Combine(resources, "ui", "escape.txt"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(resources, "ui", "relative.txt"), "../../outside/secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(resources, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(resources, "ui", "alias.txt"), "ok.txt");
        AppFolders.SetResourcesPath(resources);

        LuaState lua = Scripts();
        lua.DoString("""
            local function text(name)
              local a = ResourceMgr.GetInstance():LoadFromResources(name)
              return a and a.Text or "nil"
            end
            got = table.concat({ text("ui/escape"), text("ui/relative"), text("linked/secret"), text("ui/alias"), text("ui/ok") }, ",")
            """);

        Assert.Equal("nil,nil,nil,fine,fine", lua["got"]);
        Assert.Equal(3, Errors.Count(e => e.Contains("a symbolic link leads out of the resources folder")));
    }

    [Fact]
    public void ABundleReachedThroughASymbolicLinkOutOfItsFolder_IsRefused_FromAScript()
    {
        string outside = Path.Combine(Dir, "outside"), obb = Path.Combine(Dir, "obb");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(obb);
        Directory.CreateDirectory(Dlc);
        WriteBundle(outside, "leak", b => b.AddText("stolen", "outside"));
        WriteBundle(outside, "far", b => b.AddText("far", "outside"));
        WriteBundle(outside, "dl", b => b.AddText("dl", "outside"));
        WriteBundle(Streaming, "far", b => b.AddText("far", "streaming"));
        WriteBundle(Streaming, "good", b => b.AddText("near", "inside"));
        File.CreateSymbolicLink(Path.Combine(Streaming, "leak.lb"), Path.Combine(outside, "leak.lb"));
        File.CreateSymbolicLink(Path.Combine(obb, "far.lb"), "../outside/far.lb");
        File.CreateSymbolicLink(Path.Combine(Dlc, "dl.lb"), Path.Combine(outside, "dl.lb"));
        File.CreateSymbolicLink(Path.Combine(Streaming, "alias.lb"), "good.lb");
        InitDictionary(("stolen", "leak"), ("far", "far"), ("dl", "dl"), ("near", "alias"));
        Mgr.SetObbPath(obb);
        Mgr.SetDLCPath(Dlc);
        Mgr.AddDLCFileToList("dl.lb", 1);

        LuaState lua = Scripts();
        lua.DoString("""
            local function text(name)
              local a = ResourceMgr.GetInstance():Load(name)
              return a and a.Text or "nil"
            end
            got = table.concat({ text("stolen"), text("far"), text("dl"), text("near") }, ",")
            """);

        // The expansion folder's link is refused, so its bundle comes from the streaming folder, as when it is missing.
        Assert.Equal("nil,streaming,nil,inside", lua["got"]);
        Assert.Equal(3, Errors.Count(e => e.Contains("a symbolic link leads out of its folder")));
        Assert.Contains(Errors, e => e.Contains("leak.lb") && e.Contains("a symbolic link leads out of its folder"));
    }
}
