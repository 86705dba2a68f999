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
    private readonly DataFile file;
    private readonly Log log;

    /// <param name="playerName">The name shown on the boards; the account's user name when null.</param>
    public LocalGameServices(string dataDirectory, Log log, string? playerName = null)
    {
        this.log = log;
        file = new DataFile(System.IO.Path.Combine(dataDirectory, FileName), log);
        localPlayer = new GamePlayer(CleanName(playerName ?? Environment.UserName));
        Read();
    }

    public string Path => file.Path;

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
        try
        {
            if (file.Read() is not { } bytes)
            {
                return;
            }
            var stored = JsonSerializer.Deserialize(bytes, BoardsJson.Default.Stored) ?? throw new JsonException("empty");
            foreach (var (k, v) in stored.leaderboards ?? [])
            {
                boards[k] = v;
            }
            foreach (var (k, v) in stored.achievements ?? [])
            {
                achievements[k] = Math.Clamp(v, 0, 100);
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Moved aside, never written over: the boards start empty and the old ones are still there.
            boards.Clear();
            achievements.Clear();
            file.KeepAside(e.Message);
        }
    }

    private void Write()
    {
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { leaderboards = new(boards), achievements = new(achievements) }, BoardsJson.Default.Stored);
            file.Write(bytes);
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
