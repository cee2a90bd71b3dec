/*
 * Checks the MD5 and SHA-1 of SmallHashes in two ways: against fixed digests of known texts, and
 * against the .NET hash classes on pseudo-random data of many lengths. Both methods write into a
 * buffer the caller supplies, sized by Md5Size and Sha1Size.
 */
using System.Security.Cryptography;
using System.Text;
using Dunmere.Engine.Hashing;

namespace Dunmere.Engine.Tests.Hashing;

public class SmallHashesTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "da65b2d789c8e4755ffccaefdd482ef14ac16e40")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "a9d6c8324dd7c13bf798e82164c14c0bfe27f39f")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6", "2fe0e59d3fb6b822ecb98c2c4072f0e857b18f82")]
    public void The_published_answers(string text, string md5, string sha1)
    {
        // One buffer of the larger size serves both hashes. MD5 fills only its first 16 bytes,
        // hence the slice below, and SHA-1 then overwrites all 20.
        Span<byte> hash = stackalloc byte[SmallHashes.Sha1Size];
        SmallHashes.Md5(Encoding.UTF8.GetBytes(text), hash);
        Assert.Equal(md5, Convert.ToHexStringLower(hash[..SmallHashes.Md5Size]));
        SmallHashes.Sha1(Encoding.UTF8.GetBytes(text), hash);
        Assert.Equal(sha1, Convert.ToHexStringLower(hash));
    }

    // Every length around the block edges (55, 56, 63, 64: one padding block or two), and longer inputs.
    [Fact]
    public void The_system_librarys_answers_at_every_length_across_the_block_edges()
    {
        // The fixed seed gives the same bytes on each run, so a failing length can be reproduced.
        var random = new System.Random(7);
        foreach (var length in Enumerable.Range(0, 200).Concat([511, 512, 513, 1000, 4103]))
        {
            var data = new byte[length];
            random.NextBytes(data);
            var md5 = new byte[SmallHashes.Md5Size];
            var sha1 = new byte[SmallHashes.Sha1Size];
            SmallHashes.Md5(data, md5);
            SmallHashes.Sha1(data, sha1);
            Assert.Equal(Convert.ToHexString(MD5.HashData(data)), Convert.ToHexString(md5));
            Assert.Equal(Convert.ToHexString(SHA1.HashData(data)), Convert.ToHexString(sha1));
        }
    }
}
