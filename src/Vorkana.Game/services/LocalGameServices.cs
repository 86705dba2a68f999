using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorkana.Game.Services;

/// <summary>
/// Game services kept on this computer: a local player who is signed in as soon as the game asks,
/// and each leaderboard's best and each achievement's progress in one file in the data folder.
/// </summary>
public sealed partial class LocalGameServices : IGameServices
{
    public const string FileName = "gameservices.json";

    private readonly Dictionary<string, long> boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> achievements = new(StringComparer.Ordinal);
    private readonly GamePlayer localPlayer;
    private readonly string path;
    private readonly Log log;

    /// <param name="playerName">The name shown on the boards; the account's user name when null.</param>
    public LocalGameServices(string dataDirectory, Log log, string? playerName = null)
    {
        this.log = log;
        path = System.IO.Path.Combine(dataDirectory, FileName);
        localPlayer = new GamePlayer(CleanName(playerName ?? Environment.UserName));
        Read();
    }

    public string Path => path;

    public bool IsSignedIn => Player is not null;

    public GamePlayer? Player { get; private set; }

    public event Action<SignInEvent>? StatusChanged;

    public void SignIn()
    {
        if (Player is not null)
        {
            return;
        }
        Player = localPlayer;
        StatusChanged?.Invoke(new SignInEvent(SignInStatus.Authenticated, Player));
    }

    public void ReportScore(string leaderboard, long score)
    {
        if (!IsSignedIn || (boards.TryGetValue(leaderboard, out var best) && best >= score))
        {
            return;
        }
        boards[leaderboard] = score;
        Write();
    }

    public void ReportProgress(string achievement, double percent)
    {
        if (!IsSignedIn || double.IsNaN(percent))
        {
            return;
        }
        percent = Math.Clamp(percent, 0, 100);
        // Progress never goes back, as on the real services.
        if (achievements.TryGetValue(achievement, out var old) && old >= percent)
        {
            return;
        }
        achievements[achievement] = percent;
        Write();
    }

    public long? BestScore(string leaderboard) => boards.TryGetValue(leaderboard, out var best) ? best : null;

    public double Progress(string achievement) => achievements.GetValueOrDefault(achievement);

    private void Read()
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllBytes(path), BoardsJson.Default.Stored) ?? throw new JsonException("empty");
            foreach (var (k, v) in file.leaderboards ?? [])
            {
                boards[k] = v;
            }
            foreach (var (k, v) in file.achievements ?? [])
            {
                achievements[k] = Math.Clamp(v, 0, 100);
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            boards.Clear();
            achievements.Clear();
            AtomicFile.MoveAside(path, e.Message, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} could not be read ({e.Message}); the boards start empty this run");
        }
    }

    private void Write()
    {
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { leaderboards = new(boards), achievements = new(achievements) }, BoardsJson.Default.Stored);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The boards stay right in memory; the next report tries the file again.
            log.Warning($"{FileName} could not be written: {e.Message}");
        }
    }

    /// <summary>A one-line name of sensible length; "Player" when the account has none.</summary>
    private static string CleanName(string name)
    {
        var clean = new string([.. name.Where(c => !char.IsControl(c))]).Trim();
        if (clean.Length > 32)
        {
            clean = clean[..(char.IsHighSurrogate(clean[31]) ? 31 : 32)];
        }
        return clean.Length == 0 ? "Player" : clean;
    }

    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class BoardsJson : JsonSerializerContext;

    private sealed class Stored
    {
        public Dictionary<string, long>? leaderboards { get; set; }
        public Dictionary<string, double>? achievements { get; set; }
    }
}
