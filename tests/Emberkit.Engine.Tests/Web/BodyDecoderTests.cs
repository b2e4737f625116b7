/*
 * Checks that a WebRequest with a BodyDecoder saves, counts and hashes what the decoder puts out,
 * and that a body the decoder refuses leaves the saved file as it was. A local server sends a
 * random body and Inverter flips its bits, so raw and decoded bytes have the same length but
 * different content and cannot be confused. The steps of the test build on each other: the first
 * download makes the file that the later ones compare with.
 */
using System.Security.Cryptography;
using Emberkit.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Engine.Tests.Web;

/// <summary>A body through a request's decoder, against Kestrel on 127.0.0.1: the file and its MD5 are the decoded bytes.</summary>
public sealed class BodyDecoderTests : IAsyncLifetime, IDisposable
{
    private static readonly byte[] Body = RandomNumberGenerator.GetBytes(700_000);
    private readonly string _folder = Directory.CreateTempSubdirectory("emberkit-decoder-").FullName;
    private LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(app => app.MapGet("/body", () => Results.Bytes(Body)));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Target => Path.Combine(_folder, "target.bin");

    /// <summary>Puts out every byte inverted; refuses the body past <see cref="RefuseAfter"/> bytes.</summary>
    private sealed class Inverter : IBodyDecoder
    {
        public long RefuseAfter { get; init; } = long.MaxValue;
        /// <summary>
        /// Start overwrites this. The first value cannot be a length, so the test also notices if
        /// Start is never called.
        /// </summary>
        public long Announced { get; private set; } = -2;
        private long _seen;

        public long Start(long announcedLength)
        {
            Announced = announcedLength;
            return announcedLength;
        }

        /// <summary>
        /// Counts over all chunks and throws before putting out the chunk that passes the limit, so
        /// the result does not depend on how the body is split up.
        /// </summary>
        public void Decode(ReadOnlySpan<byte> body, DecodedBytes output)
        {
            _seen += body.Length;
            if (_seen > RefuseAfter) throw new InvalidDataException("too long for this test");
            output(Invert(body.ToArray()));
        }

        public void Finish(DecodedBytes output) { }

        public void Dispose() { }
    }

    /// <summary>
    /// The operator ~ turns a byte into an int, so the cast keeps the low eight bits: 0x0F becomes
    /// 0xF0.
    /// </summary>
    private static byte[] Invert(byte[] bytes) => [.. bytes.Select(b => (byte)~b)];

    [Fact]
    public async Task The_decoded_bytes_are_saved_and_checked_and_a_refused_body_leaves_the_file_alone()
    {
        var decoder = new Inverter();
        // Hands out the one decoder made above so that Announced can be read afterwards. The later
        // requests create their own, since a decoder keeps its count.
        var first = new WebRequest(_server.Url("/body")) { SaveToFile = Target, BodyDecoder = () => decoder, ResumePartial = true };
        await RequestRunner.RunAsync(first);
        Assert.Equal(WebRequestStatus.Success, first.Status);
        Assert.Equal(Body.Length, decoder.Announced);
        Assert.Equal(Body.Length, first.ReceivedBytes);
        byte[] saved = File.ReadAllBytes(Target);
        Assert.Equal(Invert(Body), saved);
        string md5 = Convert.ToHexStringLower(MD5.HashData(saved));

        // The expected MD5 is that of the decoded bytes.
        var checkedOk = new WebRequest(_server.Url("/body")) { SaveToFile = Target, BodyDecoder = () => new Inverter(), ExpectedMD5 = md5 };
        Assert.Equal(WebRequestStatus.Success, (await RequestRunner.RunAsync(checkedOk)).Status);
        // The MD5 of the body as it was sent has to fail.
        var wrong = new WebRequest(_server.Url("/body")) { SaveToFile = Target, BodyDecoder = () => new Inverter(), ExpectedMD5 = Convert.ToHexStringLower(MD5.HashData(Body)) };
        Assert.Equal(WebRequestStatus.CheckFailed, (await RequestRunner.RunAsync(wrong)).Status);

        var refused = new WebRequest(_server.Url("/body")) { SaveToFile = Target, BodyDecoder = () => new Inverter { RefuseAfter = 1000 } };
        await RequestRunner.RunAsync(refused);
        Assert.Equal(WebRequestStatus.CheckFailed, refused.Status);
        Assert.Contains("cannot be decoded: too long for this test", refused.Error);
        Assert.Equal(saved, File.ReadAllBytes(Target));
        // Only the target is left, so the refused download did not leave a partial file behind.
        Assert.Single(Directory.GetFiles(_folder));
    }
}
