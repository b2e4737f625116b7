/*
 * Checks the warning given when update mode could run scripts fetched over plain HTTP with no
 * public key set. One test calls the decision method directly with address combinations; the other
 * runs a whole start-up through a rig and reads the shell log.
 */
using Emberkit.Shell.Update;

namespace Emberkit.Shell.Tests.Update;

/// <summary>One clear start-up warning when downloaded scripts would run unchecked.</summary>
public sealed class UnsignedUpdateWarningTests : IAsyncLifetime
{
    private ResourceServer _server = null!;

    public async Task InitializeAsync() => _server = await ResourceServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(true, "", "http://cdn/", "https://gate", true)]
    [InlineData(true, "", "https://cdn/", "http://gate", true)]
    [InlineData(true, "", "https://cdn/", "https://gate", false)]
    [InlineData(true, "MFkw", "http://cdn/", "http://gate", false)]
    [InlineData(false, "", "http://cdn/", "http://gate", false)]
    public void The_warning_needs_update_mode_no_key_and_a_plain_HTTP_address(bool updateMode, string key, string web, string gate, bool warns)
    {
        // The null in the middle stands for an address that is not set and must be tolerated.
        string? line = UnsignedUpdateWarning.For(updateMode, key, [web, null, gate]);
        Assert.Equal(warns, line is not null);
        // The line has to name the plain HTTP address: web in the first row, gate in the second,
        // where web is https.
        if (warns) Assert.Contains(web.StartsWith("http:", StringComparison.Ordinal) ? web : gate, line);
    }

    [Fact]
    public void The_game_manager_warns_once_at_start_up()
    {
        _server.Publish(1, new Dictionary<string, byte[]> { ["a"] = "a"u8.ToArray() });
        using var rig = new UpdateRig(_server).WithBuiltIn(1, new Dictionary<string, byte[]> { ["a"] = "a"u8.ToArray() });
        rig.RunToEnd();
        // Single fails on no line as well as on a repeated one.
        Assert.Single(rig.Shell.LogLines("downloaded scripts would run unchecked"));
    }
}
