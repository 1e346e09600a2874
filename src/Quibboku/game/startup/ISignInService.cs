namespace Quibboku.Game.Startup;

/// <summary>The anonymous sign-in as the start-up waits for it.</summary>
public interface ISignInService
{
    /// <summary>Starts the sign-in; the user id lands in the player data once it is known.</summary>
    void Init();

    /// <summary>True while the sign-in has not produced a user.</summary>
    bool NeedsToSignIn { get; }

    /// <summary>True once this run's sign-in has ended without a user (no services, or refused); nothing is left to wait for.</summary>
    bool GaveUp { get; }
}
