namespace Kelvora.TestSupport;

/// <summary>The repository the tests were built from, for tests that read its sources and documents.</summary>
public static class Repository
{
    /// <summary>The folder holding Kelvora.slnx, above the test's output folder.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Kelvora.slnx) is not above the test's folder");
    }
}
