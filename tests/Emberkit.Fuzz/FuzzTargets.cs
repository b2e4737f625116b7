/*
 * Holds one shared instance of each fuzz target, built once, and looks them up by name.
 */
using Emberkit.Fuzz.Targets;

namespace Emberkit.Fuzz;

/// <summary>Every fuzz target: one per parser of data from outside the program.</summary>
public static class FuzzTargets
{
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new ResourceListTarget(), new VersionStampTarget(), new DirectoryTextTarget(), new GateReplyTarget(),
        new DeviceReplyTarget(), new ByteBufferTarget(), new CjsonTarget(), new PbLoadTarget(), new PbDecodeTarget(), new PbReferenceTarget(),
        new BitTarget(), new BundleTarget(), new ZipArchiveTarget(), new ZlibTarget(), new Bzip2Target(),
        new TemplateTarget(), new SettingsRecordTarget(), new BuildDataTarget(), new PictureTarget(), new SoundTarget(), new VorbisPacketTarget(),
        new DeltaListTarget(), new PatchTarget(),
    ];

    /// <summary>
    /// The match is exact, so a name that differs only in case gives null like an unknown one; if
    /// two targets shared a name, the earlier in the list would win.
    /// </summary>
    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);
}
