namespace Kolvy.Bench;

/// <summary>A fresh folder of one bench under the system's temp folder; deleted on dispose, as far as it can be.</summary>
internal sealed class BenchFolder(string name) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory($"kolvy-bench-{name}-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
