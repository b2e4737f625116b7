using Emberkit.Engine.Web;
using static Emberkit.Engine.Tests.Web.RequestRunner;

namespace Emberkit.Engine.Tests.Web;

public sealed class FileUrlTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("emberkit-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Present_file_reads_through_the_request_api()
    {
        var path = Path.Combine(_folder, "with space", "files.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The first three bytes are a UTF-8 byte order mark: Text drops it and gives three
        // characters, while Bytes keeps all six.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'a', (byte)'|', (byte)'b']);

        var request = await RunAsync(WebRequest.Get("file://" + path));

        Assert.Equal(WebRequestStatus.Success, request.Status);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("a|b", request.Text);
        Assert.Equal(6, request.Bytes.Length);
        Assert.Equal(1f, request.ReceiveProgress);
    }

    [Fact]
    public async Task Missing_file_is_a_connection_error_naming_the_path()
    {
        var path = Path.Combine(_folder, "versiontime.txt");
        var request = await RunAsync(WebRequest.Get("file://" + path));

        Assert.Equal(WebRequestStatus.ConnectFailed, request.Status);
        Assert.True(request.IsTransferError);
        Assert.Contains(path, request.Error);
        // Text is empty rather than null after the failure, so callers can read it without a
        // check.
        Assert.Empty(request.Text);
    }

    [Fact]
    public async Task File_address_can_be_copied_into_a_target_file()
    {
        var source = Path.Combine(_folder, "package", "ui.bundle");
        // The device folder is not created here, so saving has to create it.
        var target = Path.Combine(_folder, "device", "ui.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        var content = Enumerable.Range(0, 700_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(source, content);

        var request = await RunAsync(new WebRequest("file://" + source) { SaveToFile = target });

        Assert.Equal(WebRequestStatus.Success, request.Status);
        Assert.Equal(content, File.ReadAllBytes(target));
    }

    [Fact]
    public async Task Percent_escaped_file_address_is_accepted()
    {
        var path = Path.Combine(_folder, "a b.txt");
        File.WriteAllText(path, "x");
        // AbsoluteUri turns the space into %20, which must be unescaped to find the file; the
        // first test passes its space raw.
        var request = await RunAsync(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Equal("x", request.Text);
    }
}
