using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Engine.Tests.Storage;

public enum Kind
{
    Basic,
    Rock,
    Coal,
}

/// <summary>A record with public fields only, as the game's saved DTOs are written.</summary>
public sealed record FieldDto
{
    public string Id = "";
    public Kind Kind;
    public float Amount;
    public DateTime Since;
}

/// <summary>A record with properties and a nested struct-like member.</summary>
public sealed record PropertyDto
{
    public int Level { get; set; }

    public bool Busy { get; set; }

    public double Remaining { get; set; }

    public GridPoint Cell { get; set; }
}

public record struct GridPoint(int X, int Y);

/// <summary>Fields set only through its single constructor, like the game's currency record.</summary>
public sealed class CtorDto
{
    public string Type;
    public float Current;
    public float Max;

    public CtorDto(string type, float current, float max)
    {
        Type = type;
        Current = current;
        Max = max;
    }
}

/// <summary>A temp folder, a store over it and the lines it logged; each test owns one.</summary>
internal sealed class StoreFixture : IDisposable
{
    public static readonly DateTimeOffset Now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public StoreFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "parcelyard-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public MemoryLogSink Log { get; } = new();

    public FakeUtcClock Clock { get; } = new(Now);

    public string FilePath => Path.Combine(Folder, KeyValueStore.DefaultFileName);

    public string BackupPath => FilePath + ".bak";

    public string TempPath => FilePath + ".tmp";

    public string CorruptPath => FilePath + ".corrupt-20260101T120000Z";

    /// <summary>A fresh store over the folder, as a relaunch of the game would make.</summary>
    public KeyValueStore Open(IFileSystem? files = null, TimeZoneInfo? localZone = null)
    {
        var log = new EngineLog();
        log.AddSink(Log);
        return new KeyValueStore(Folder, KeyValueStore.DefaultFileName, (level, message) => log.Write(level, message), Clock, files ?? PhysicalFileSystem.Instance, localZone);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The real file system, with a fault injected at one chosen step.</summary>
internal sealed class FaultyFileSystem : IFileSystem
{
    private readonly Func<string, string?, bool> failsAt;
    private readonly Func<Exception> fault;
    private bool crashed;

    /// <param name="failsAt">Given an operation ("write", "move", "delete") and its path, true where the fault hits.</param>
    /// <param name="crash">After the fault every call fails too, as if the process died there.</param>
    public FaultyFileSystem(Func<string, string?, bool> failsAt, Func<Exception> fault, bool crash)
    {
        this.failsAt = failsAt;
        this.fault = fault;
        Crash = crash;
    }

    public bool Crash { get; }

    public bool FaultHit { get; private set; }

    public bool FileExists(string path)
    {
        Check("exists", path);
        return File.Exists(path);
    }

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public byte[] ReadAllBytes(string path)
    {
        Check("read", path);
        return File.ReadAllBytes(path);
    }

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        Check("write", path);
        PhysicalFileSystem.Instance.WriteDurably(path, bytes);
    }

    public void Move(string source, string destination, bool overwrite)
    {
        Check("move", destination);
        File.Move(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        Check("delete", path);
        File.Delete(path);
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    private void Check(string operation, string path)
    {
        if (crashed)
        {
            throw new IOException("The process is gone.");
        }

        if (!FaultHit && failsAt(operation, path))
        {
            FaultHit = true;
            crashed = Crash;
            throw fault();
        }
    }
}
