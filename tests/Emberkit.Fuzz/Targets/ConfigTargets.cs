/*
 * Runs fuzzed JSON text through the parsers of the two configuration files, starting from real
 * samples and mixing in JSON tokens. In both targets ShellConfigurationException is the one
 * expected refusal, and any other exception leaves the worker.
 */
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using static Emberkit.Fuzz.SeedFiles;

namespace Emberkit.Fuzz.Targets;

/// <summary>The settings record "LuaGameSettingsCo.json" with its start-up check.</summary>
public sealed class SettingsRecordTarget : FuzzTarget
{
    public override string Name => "settings-record";

    public override IReadOnlyList<byte[]> Seeds() => [Read("LuaGameSettingsCo.json"), Read("fixture.LuaGameSettingsCo.json")];

    public override IReadOnlyList<byte[]> Tokens => JsonTokens.All;

    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        try
        {
            var record = LuaGameSettingsCo.Parse(Text(input), "fuzzed settings record");
            // Parsing alone is not enough here: a record that parses but whose Problem() is not
            // null counts as refused.
            return record.Problem() is null;
        }
        catch (ShellConfigurationException) { return false; }
    });
}

/// <summary>The build data file "BuildData.json", read and checked.</summary>
public sealed class BuildDataTarget : FuzzTarget
{
    public override string Name => "build-data";

    public override IReadOnlyList<byte[]> Seeds() => [Read("BuildData.json")];

    public override IReadOnlyList<byte[]> Tokens => JsonTokens.All;

    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        try
        {
            // The parsed value is dropped, so only a throw marks the input as refused.
            BuildData.Parse(Text(input), "fuzzed build data");
            return true;
        }
        catch (ShellConfigurationException) { return false; }
    });
}
