namespace Qelo;

/// <summary>The in-app web view; it reads its address from the application state, which only holds it.</summary>
public interface IWebViewer
{
    /// <summary>Loads the web UI page again (the server's listener was made again, or the pairing changed).</summary>
    void Load();

    /// <summary>Hands the request key to the page it shows.</summary>
    void PushAesKey(string key);

    /// <summary>Queues a track-pad mode for the view; applied on the main thread on its next frame.</summary>
    void ToggleTrackPad(Assets.Types.HTTP.ToggleTrackPadState state);

    /// <summary>Shows or hides the view.</summary>
    void SetVisibility(bool visible);

    /// <summary>Whether the view shows.</summary>
    bool Visible { get; }

    /// <summary>Clears the view's cookies when it has a view.</summary>
    void ClearCookies();

    /// <summary>A view was made: the page shows inside the app, which hands it the key by script.</summary>
    bool HasView { get; }

    /// <summary>The scene's track-pad object, shown only while the view makes room for it.</summary>
    void SetTrackpad(Qelo.Platform.Engine.GameObject? trackpad);

    /// <summary>The scene's home-button object, shown with the track pad.</summary>
    void SetHomeButton(Qelo.Platform.Engine.GameObject? homeButton);
}
