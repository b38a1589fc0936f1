using Corvane.Engine;

namespace Corvane.Platform;

/// <summary>The platform's game-services sign-in. The desktop has none; tests put in a fake.</summary>
public interface IGameServices
{
    /// <summary>The platform's availability code: 0, 2 and 18 count as usable; -1 when the question failed.</summary>
    int AvailabilityCode();
    /// <summary>Signs the user in; the answer is a server auth code, or null when refused. Later frame, main thread.</summary>
    void Authenticate(Action<string?> done);
    string UserName { get; }
}

public sealed class NoGameServices : IGameServices
{
    public int AvailabilityCode() => -1;
    public void Authenticate(Action<string?> done) => done(null);
    public string UserName => "";
}

public static class GameServices
{
    static readonly WorldLocal<IGameServices> CurrentLocal = new(() => new NoGameServices());
    public static IGameServices Current { get => CurrentLocal.Value; set => CurrentLocal.Value = value; }
}
