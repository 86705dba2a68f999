namespace Vorkana.Game.Services;

/// <summary>
/// The music's renders, one file a track in the data folder, so a playing track is read instead of
/// synthesised. Each track is checked whole once a run (header, size, checksum) and made again
/// when missing, damaged or of older music; one that cannot be written (a full disk, a read-only
/// folder) plays as it is composed for the rest of the run. The checks and renders run on a
/// background thread at the lowest priority (<see cref="PrepareInBackground"/>), or on the
/// caller's (<see cref="Prepare"/>); the game thread only reads the track's state, never waits on it.
/// </summary>
public sealed class MusicCache : IDisposable
{
    private const int Unknown = 0;
    private const int Ready = 1;
    private const int Unusable = 2;

    private readonly string directory;
    private readonly Log log;
    private readonly int[] states = new int[AudioManager.MusicSeconds.Count];
    private readonly ulong[] identities = new ulong[AudioManager.MusicSeconds.Count];
    private readonly int[] wanted = new int[AudioManager.MusicSeconds.Count];
    private Thread? worker;
    private int running;
    private volatile bool stopping;

    public MusicCache(string directory, Log log)
    {
        this.directory = directory;
        this.log = log;
    }

    public static string FileName(int number) => $"music-{number}.cache";

    public string PathOf(int number) => Path.Combine(directory, FileName(number));

    /// <summary>The track's file was checked this run and may be played.</summary>
    public bool IsReady(int number) => Volatile.Read(ref states[number - 1]) == Ready;

    /// <summary>The track plays as it is composed for the rest of this run.</summary>
    public bool IsUnusable(int number) => Volatile.Read(ref states[number - 1]) == Unusable;

    /// <summary>Checks the track's file and makes it when it is missing or bad, on the calling thread; once a run.</summary>
    public void Prepare(int number)
    {
        if (Volatile.Read(ref states[number - 1]) != Unknown)
        {
            return;
        }
        var track = new MusicTrack(number);
        var identity = MusicIdentity.Of(track);
        identities[number - 1] = identity;
        var path = PathOf(number);
        try
        {
            if (MusicCacheFile.Problem(path, identity, track.Length, () => stopping) is not { } why)
            {
                Volatile.Write(ref states[number - 1], Ready);
                return;
            }
            if (why != "missing")
            {
                log.Info($"{FileName(number)} is not fit to play ({why}): it is made again");
            }
            MusicCacheFile.Write(path, track, identity, () => stopping);
            // Read back as it will be played: a file the disk gave back wrong is never used.
            var after = MusicCacheFile.Problem(path, identity, track.Length, () => stopping);
            Volatile.Write(ref states[number - 1], after is null ? Ready : Unusable);
            if (after is not null)
            {
                log.Warning($"{FileName(number)} was written but reads back wrong ({after}); the music is composed as it plays");
            }
        }
        catch (OperationCanceledException)
        {
            // Quitting: the next run finds no file and makes it.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Volatile.Write(ref states[number - 1], Unusable);
            log.Warning($"{FileName(number)} could not be written ({e.Message}); the music is composed as it plays");
        }
    }

    /// <summary>
    /// Prepares the track on a background thread at the lowest priority, once; called as a track is
    /// heard, so only music that plays is ever rendered, each track the first time it plays. Asked
    /// again while it is being made (or once made), nothing happens: cheap enough for every turn.
    /// </summary>
    public void PrepareInBackground(int number)
    {
        if (stopping || Volatile.Read(ref states[number - 1]) != Unknown || Volatile.Read(ref wanted[number - 1]) != 0)
        {
            return;
        }
        Volatile.Write(ref wanted[number - 1], 1);
        if (Interlocked.CompareExchange(ref running, 1, 0) == 0)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "Music cache" };
            worker.Start();
        }
    }

    /// <summary>The background thread: every track asked for, in turn, until none is left.</summary>
    private void Work()
    {
        IdlePriority.LowerThisThread();
        try
        {
            do
            {
                for (var i = 0; i < wanted.Length && !stopping; i++)
                {
                    if (Volatile.Read(ref wanted[i]) != 0)
                    {
                        Prepare(i + 1);
                        Volatile.Write(ref wanted[i], 0);
                    }
                }
                Volatile.Write(ref running, 0);
                // A track asked for just as the loop ended is taken on here, unless another thread took it.
            }
            while (!stopping && AnyWanted() && Interlocked.CompareExchange(ref running, 1, 0) == 0);
        }
        catch (Exception e)
        {
            // Nothing may escape a thread of its own: the music is composed as it plays then.
            for (var i = 0; i < states.Length; i++)
            {
                Interlocked.CompareExchange(ref states[i], Unusable, Unknown);
            }
            Volatile.Write(ref running, 0);
            log.Warning($"the music could not be cached ({e.GetType().Name}: {e.Message})");
        }
    }

    private bool AnyWanted()
    {
        for (var i = 0; i < wanted.Length; i++)
        {
            if (Volatile.Read(ref wanted[i]) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The ready track's file opened to read (its frames read with <see cref="MusicCacheFile.Read"/>), or null (the track is then unusable this run).</summary>
    public FileStream? Open(int number, long frames, long from)
    {
        if (!IsReady(number))
        {
            return null;
        }
        FileStream? s = null;
        try
        {
            s = AtomicFile.OpenRead(PathOf(number));
            // Its samples were checked this run; the header says it is still that file.
            Span<byte> header = stackalloc byte[MusicCacheFile.HeaderBytes];
            if (s.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length
                && MusicCacheFile.HeaderProblem(header, identities[number - 1], frames, s.Length) is null)
            {
                log.Info($"{FileName(number)}: the music is read from its render from frame {from}");
                return s;
            }
            Failed(number, "changed since it was checked");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(number, e.Message);
        }
        s?.Dispose();
        return null;
    }

    /// <summary>The track's file failed while it played: the track is composed as it plays for the rest of the run.</summary>
    public void Failed(int number, string why)
    {
        Volatile.Write(ref states[number - 1], Unusable);
        log.Warning($"{FileName(number)} could not be read ({why}); the music is composed as it plays");
    }

    /// <summary>Stops the background work at its next piece and waits a moment for it.</summary>
    public void Dispose()
    {
        stopping = true;
        worker?.Join(TimeSpan.FromSeconds(1));
    }
}
