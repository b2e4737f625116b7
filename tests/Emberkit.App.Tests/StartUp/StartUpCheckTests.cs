/*
 * Feeds the app empty paths and damaged copies of its settings record and build data, and checks
 * that it stops with a readable message. Empty paths are caught as usage errors with exit code 2.
 * For the build files, StartWith loads the shipped JSON, lets the test change it, saves the copy,
 * runs the app on it and returns the error line for the test to examine.
 */
using System.Text.Json.Nodes;

namespace Emberkit.App.Tests.StartUp;

/// <summary>
/// What the app does with arguments and build files it cannot start from: a usage error (exit 2) or a
/// one-line start-up error naming the member (exit 1), never an unhandled exception.
/// </summary>
public sealed class StartUpCheckTests
{
    /// <summary>
    /// A null second value means the option is passed alone, ending in an equals sign; an empty
    /// string is passed as an argument of its own. Both spellings must give the same message, so
    /// the expected name is the option without its equals sign.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir=", null)]
    [InlineData("--package", "")]
    [InlineData("--package=", null)]
    [InlineData("--settings", "")]
    [InlineData("--build-data=", null)]
    public void An_empty_path_is_a_usage_error(string option, string? separateValue)
    {
        string[] args = separateValue is null ? ["--headless", "--frames", "1", option] : ["--headless", "--frames", "1", option, separateValue];
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        string name = option.TrimEnd('=');
        Assert.Equal($"error: option {name} needs a path, not an empty text", r.Stderr.Split('\n')[0]);
        Assert.Contains("usage: Emberkit.App", r.Stderr);
    }

    // Each case overwrites members of the shipped settings record ("settings") or build data ("build").
    [Theory]
    [InlineData("settings", "{\"AppName\": \"../x\"}", "AppName \"../x\" is not a plain folder name")]
    [InlineData("settings", "{\"UpdateMode\": true, \"UpdateWebUrl\": \"http://127.0.0.1:8080\"}", "UpdateWebUrl \"http://127.0.0.1:8080\" does not end in \"/\"")]
    [InlineData("settings", "{\"ResVersion\": null}", "ResVersion is empty")]
    [InlineData("settings", "{\"configPlatform\": 9}", "configPlatform is 9, not one of")]
    [InlineData("settings", "{\"SDK\": 0}", "SDK is 0, not one of")]
    [InlineData("settings", "{\"LuaMemoryLimitMB\": 0}", "LuaMemoryLimitMB is 0")]
    [InlineData("build", "{\"gateUrls\": null}", "gateUrls is null")]
    [InlineData("build", "{\"scriptScramblerKey\": null}", "scriptScramblerKey is null")]
    [InlineData("build", "{\"scriptScramblerKey\": \"Emb3r\u00e9\"}", "scriptScramblerKey must be ASCII")]
    [InlineData("build", "{\"recordSigningConstant\": null}", "recordSigningConstant is null")]
    [InlineData("build", "{\"adapterValues\": {\"SDK_NAME\": null}}", "adapterValues.SDK_NAME is null")]
    [InlineData("build", "{\"analyticsEventTokens\": {\"vemofirstgetresdir\": null}}", "analyticsEventTokens.vemofirstgetresdir is null")]
    [InlineData("build", "{\"networkFamilyCheckHost\": null}", "networkFamilyCheckHost is null")]
    public void A_build_file_that_cannot_start_ends_with_one_line_naming_the_member(string file, string changes, string expected)
    {
        var overrides = JsonNode.Parse(changes)!.AsObject();
        // The clone is needed because a JsonNode that already has a parent cannot be attached to
        // another; a JSON null arrives as a C# null and is written back as null. Members are
        // replaced whole: {"adapterValues": {"SDK_NAME": null}} leaves SDK_NAME as the sole entry
        // of adapterValues.
        var line = StartWith(file, node => { foreach (var (k, v) in overrides) node[k] = v?.DeepClone(); });
        Assert.Contains(expected, line);
    }

    [Fact]
    public void A_very_long_AppName_is_refused_without_repeating_it()
    {
        var line = StartWith("settings", node => node["AppName"] = new string('n', 20_000_000));
        Assert.Contains("AppName is 20000000 characters long, more than 64", line);
        // The limit of 300 characters covers the whole line, prefix included, so quoting even a
        // small part of the 20 million characters would fail.
        Assert.InRange(line.Length, 1, 300);
    }

    /// <summary>Runs the app on a changed copy of a shipped file; returns its one error line after checking exit code 1.</summary>
    private static string StartWith(string file, Action<JsonNode> change)
    {
        // Any value of file other than "settings" selects the build data, both here and in the
        // option passed to the app. The changed copy lives in the temporary folder, so the shipped
        // file stays as it is for other tests.
        var dir = AppProcess.TempDataDir();
        var resource = file == "settings" ? "LuaGameSettingsCo.json" : "BuildData.json";
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", resource)))!;
        change(node);
        var path = Path.Combine(dir, resource);
        File.WriteAllText(path, node.ToJsonString());

        var r = AppProcess.Run(["--headless", "--frames", "1", "--data-dir", dir, file == "settings" ? "--settings" : "--build-data", path]);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        // Requires exactly one non-empty line, which rules out a stack trace or a usage text after
        // the message.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: cannot start: ", line);
        return line;
    }
}
