namespace Corvane.Game;

/// <summary>A shot that its tower reuses once it is over (it retires instead of being destroyed).</summary>
public interface IReusableShot
{
    /// <summary>Back to the state Awake left, before the shot flies again.</summary>
    void Renew();
}
