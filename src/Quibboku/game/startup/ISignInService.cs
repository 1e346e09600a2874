namespace Quibboku.Game.Startup;

/// <summary>The anonymous sign-in as the start-up waits for it.</summary>
public interface ISignInService
{
    /// <summary>Starts the sign-in and, once the user id is known, the realtime database.</summary>
    void Init();

    /// <summary>True while the sign-in has not produced a user.</summary>
    bool NeedsToSignIn { get; }
}

/// <summary>The sign-in of a game without online services: there is nothing to wait for.</summary>
public sealed class NoSignIn : ISignInService
{
    public static readonly NoSignIn Instance = new();

    public void Init() { }

    public bool NeedsToSignIn => false;
}
