/*
 * Each row serves a pseudo-random file of 25,178,169 bytes from an in-process content server and
 * fetches it once with FileDownload, optionally with a fault injected or half the file already on
 * disk. The row's error column decides which checks follow: null demands the full bytes, length
 * and status code, while a string demands a failure whose message starts with it. The fault and
 * the partial file must both be in place before Start, since the download meets them on its first
 * request.
 */
using System.Security.Cryptography;
using ContentServer;
using Engine;

namespace Update.Tests;

/// <summary>A file large enough that reading, writing and hashing overlap, through the faults that matter for it.</summary>
public sealed class LargeFileDownloadTests
{
    public static TheoryData<FaultKind?, bool, long, string?> Cases => new()
    {
        // fault, half the file already in place, size bound, error start (null: the whole file arrives)
        { null, false, long.MaxValue, null },
        { null, true, long.MaxValue, null },
        { FaultKind.IgnoreRange, true, long.MaxValue, null },
        { FaultKind.FlipByte, false, long.MaxValue, "Hash mismatch" },
        { FaultKind.Truncate, false, long.MaxValue, "" },
        { null, false, 20L * 1024 * 1024, "The file is larger than its manifest allows" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_large_file_arrives_whole_and_hashed_or_fails_without_leaving_a_wrong_file(FaultKind? fault, bool partial, long maxBytes, string? error)
    {
        using var temp = new TempFolder();
        // The odd 12345 bytes keep the length off a whole MiB, and the total exceeds the 20 MiB
        // bound of the last row, so that row must fail on size.
        var bytes = new byte[24 * 1024 * 1024 + 12345];
        new Random(5).NextBytes(bytes);
        temp.Write("server/big.bin", bytes);
        var target = temp.PathOf("data/big.bin.temp");
        if (partial)
        {
            temp.Write("data/big.bin.temp", bytes[..(bytes.Length / 2)]);
        }

        await using var server = await ContentServerApp.StartAsync(new ContentServerOptions { Root = temp.PathOf("server"), Port = 0, Quiet = true });
        if (fault != null)
        {
            server.Faults.Add("big.bin", fault.Value);
        }

        var download = new FileDownload(server.BaseAddress + "big.bin", target)
        {
            ExpectedSha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            MaxBytes = maxBytes,
            InactivitySeconds = 10,
        };
        await download.Start().Completion.WaitAsync(TimeSpan.FromSeconds(120));

        if (error == null)
        {
            Assert.Null(download.Error);
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(target)));
            Assert.Equal(bytes.Length, download.FileBytes);
            // Only an honoured range request answers 206. With IgnoreRange the server sends the
            // whole file as 200, and the half already on disk must not end up duplicated in the
            // result.
            Assert.Equal(partial && fault == null ? 206 : 200, download.ResponseCode);
        }
        else
        {
            Assert.NotNull(download.Error);
            Assert.StartsWith(error, download.Error, StringComparison.Ordinal);

            // Whatever stays behind is a true prefix of the file, fit to resume from.
            if (File.Exists(target))
            {
                var kept = File.ReadAllBytes(target);
                // A kept file longer than the source also fails here, because AsSpan throws when
                // the length is out of range.
                Assert.True(bytes.AsSpan(0, kept.Length).SequenceEqual(kept));
            }
        }
    }
}
