using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// Reads (and, for the tooling, writes) the two asset-to-bundle dictionaries: "bundle_dict", and the overlay
/// "operationalstreaming_bundle_dict" whose entries replace those of the first.
/// </summary>
public sealed class AssetBundleMgr
{
    private static readonly AssetBundleMgr s_instance = new();

    public readonly string bundle_dict_file_name = "bundle_dict";
    public readonly string bundle_dict_file_full_name = "bundle_dict.bytes";
    public readonly string bundle_dict_path = Path.Combine(AppFolders.DataPath, "assetbundle_prefab/bundle_dict");
    public readonly string operational_bundle_dict_file_name = "operationalstreaming_bundle_dict";
    public readonly string operational_bundle_dict_file_full_name = "operationalstreaming_bundle_dict.bytes";
    public readonly string operational_bundle_dict_path = Path.Combine(AppFolders.DataPath, "assetbundle_prefab/operationalstreaming_bundle_dict");

    private AssetBundleMgr() { }

    public static AssetBundleMgr GetInstance() => s_instance;

    /// <summary>Reads "bundle_dict" into a new map. Throws when its bundle or text is missing, a record has no value or a name repeats.</summary>
    public AssetPathDictionary ReadBundleDict() => AssetPathDictionary.Read(ReadDictText(bundle_dict_file_name));

    /// <summary>Overlays "operationalstreaming_bundle_dict" onto <paramref name="dict"/> and returns it; on failure the map is left unchanged.</summary>
    public AssetPathDictionary AppendOperationBundleDict(AssetPathDictionary dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        dict.Overlay(ReadDictText(operational_bundle_dict_file_name));
        return dict;
    }

    /// <summary>Reads the overlay alone into a new map.</summary>
    public Dictionary<string, string> ReadSaveOperationalBundleDict()
    {
        string text = ReadDictText(operational_bundle_dict_file_name);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        BundleDictText.ParseInto(text, map, replace: true);
        return map;
    }

    /// <summary>Writes a map in the dictionary format to "bundle_dict.bytes" in <see cref="bundle_dict_path"/> (tooling); bundle names lower-cased.</summary>
    public void SaveBundleDict(Dictionary<string, string> dict) =>
        Save(Path.Combine(bundle_dict_path, bundle_dict_file_full_name), dict);

    /// <summary>Writes a map to "operationalstreaming_bundle_dict.bytes" in <see cref="operational_bundle_dict_path"/> (tooling).</summary>
    public void SaveOperationalBundleDict(Dictionary<string, string> dict) =>
        Save(Path.Combine(operational_bundle_dict_path, operational_bundle_dict_file_full_name), dict);

    /// <summary>Writes the records; bundle names are written lower-cased, asset names as they are.</summary>
    private static void Save(string file, Dictionary<string, string> dict)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, BundleDictText.Write(dict.Select(e => new KeyValuePair<string, string>(e.Key, e.Value.ToLowerInvariant()))));
    }

    private static string ReadDictText(string name)
    {
        AssetBundle bundle = ResourceMgr.OpenAssetBundle(name, false)
                             ?? throw new InvalidOperationException($"the dictionary bundle \"{name}\" cannot be opened");
        TextAsset text = bundle.LoadAsset(name, typeof(TextAsset)) as TextAsset
                         ?? throw new InvalidOperationException($"the bundle \"{name}\" holds no text asset \"{name}\"");
        return text.Text;
    }
}
