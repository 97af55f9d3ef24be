using System.IO.Compression;

namespace Kelvora.Drills;

/// <summary>A gzip file of about 4 MiB that inflates to 4 GiB of zeros: sixteen members of 256 MiB each, which gzip readers join.</summary>
public static class GzipBomb
{
    private const long MemberBytes = 256L * 1024 * 1024;
    private const int Members = 16;

    /// <summary>What the file inflates to.</summary>
    public const long InflatedBytes = MemberBytes * Members;

    /// <summary>Writes the bomb to <paramref name="path"/> and returns the path.</summary>
    public static string Write(string path)
    {
        var member = new MemoryStream();
        using (var gzip = new GZipStream(member, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (long written = 0; written < MemberBytes; written += zeros.Length) gzip.Write(zeros);
        }
        using var file = File.Create(path);
        for (int i = 0; i < Members; i++) file.Write(member.GetBuffer(), 0, (int)member.Length);
        return path;
    }
}
