using System.Security.Cryptography;
using Emberkit.Engine.Web;

namespace Emberkit.Engine.Tests.Web;

/// <summary>A large body's MD5 worked out on its own thread while the body is fed in reads of every shape.</summary>
public sealed class BackgroundHashTests
{
    private static readonly byte[] Body = RandomNumberGenerator.GetBytes(5_000_017);

    public static TheoryData<string, int, bool> Feeds => new()
    {
        // what, the most bytes one read brings, whether reads land in the room the hash offers (else they are copied in)
        { "reads that nearly fill a buffer each", 240_000, true },
        { "reads of whatever room is offered", int.MaxValue, true },
        { "many small reads into one buffer", 1_000, true },
        { "a decoder's output, larger than a buffer", 1_000_000, false },
        { "a decoder's output in small pieces", 777, false },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public async Task The_hash_is_the_MD5_of_every_byte_in_order(string what, int readSize, bool intoRoom)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using (var hash = new BackgroundHash(md5))
        {
            for (int at = 0; at < Body.Length;)
            {
                int n = Math.Min(readSize, Body.Length - at);
                if (intoRoom)
                {
                    var room = await hash.NextBufferAsync(CancellationToken.None);
                    n = Math.Min(n, room.Length);
                    Body.AsSpan(at, n).CopyTo(room.Span);
                    hash.Append(room.Span[..n]);
                }
                else hash.Append(Body.AsSpan(at, n));
                at += n;
            }
            hash.Finish();
        }
        Assert.True(MD5.HashData(Body).AsSpan().SequenceEqual(md5.GetHashAndReset()), what);
    }
}
