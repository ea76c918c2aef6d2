using Engine;
using Game.app;
using Game.catalogue;
using Game.net;
using Game.ui;

namespace Game.colouring;

/// <summary>
/// Opens a picture the app is given for colouring, in the window: a file dropped onto it, or a picture of the online
/// catalogue. The picture is checked and its mask made in the background (<see cref="OwnPictureImport"/>); meanwhile a
/// progress ring shows with a cancel button (<see cref="UIOwnPictureProgress"/>). A new picture opens on the game
/// screen; on the game screen itself it is only added to "My pictures" (a note says so), so the painting there is not
/// left behind. A file that cannot be used gives the parent its message and writes nothing. Files dropped while one
/// is being made wait their turn; the last one made opens. Main thread.
/// </summary>
public sealed class OwnPictureOpener
{
    public const string PROGRESS_TEMPLATE = "AppCommon/Prefab/Game/UIOwnPictureProgress";
    public const string STR_TITLE = "STR_OWN_PICTURE_TITLE";
    public const string STR_OK = "STR_OWN_PICTURE_OK";
    public const string STR_ADDED = "STR_OWN_PICTURE_ADDED";
    public const string STR_NOT_DOWNLOADED = "STR_OWN_PICTURE_NOT_DOWNLOADED";
    public const string KEY_ALERT_NAME = "STR_KEYNAME_VIEWALERT_OWN_PICTURE";
    /// <summary>The online pictures' entries in "My pictures" are named after their address with this in front.</summary>
    public const string ONLINE_SOURCE_PREFIX = "online:";

    static OwnPictureOpener? main_;
    public static OwnPictureOpener main => main_ ??= new OwnPictureOpener();

    internal static void Reset()
    {
        main_?.CancelAll();
        main_ = null;
    }

    abstract record Source(string name);
    sealed record FileSource(string path) : Source(Path.GetFileName(path));
    sealed record UrlSource(string url, string key, string title) : Source(title);

    readonly Queue<Source> queue = new();
    readonly List<(string name, OwnPictureError error)> failures = new();
    Source? running;
    OwnPictureImport? import;
    CancellationTokenSource? download;
    string? lastAdded;
    bool cancelled;
    UIOwnPictureProgress? popup;
    bool popupAsked;

    /// <summary>A picture is being made (or waits its turn).</summary>
    public bool isBusy => running != null;
    /// <summary>How far the picture being made is, 0 to 1 (0 while it downloads).</summary>
    public float progress => import?.progress ?? 0;
    /// <summary>The name of the picture being made.</summary>
    public string? currentName => running?.name;
    /// <summary>Pictures waiting after the one being made.</summary>
    public int waiting => queue.Count;
    /// <summary>The progress ring while it is open.</summary>
    public UIOwnPictureProgress? progressView => popup is { isDestroyed: false } p ? p : null;

    /// <summary>Runs when a batch has ended, after its picture opened or its message showed (tests).</summary>
    public Action<OwnPictureOpener>? callbackFinished;
    /// <summary>The outcome of the last batch: the picture opened or added, the files refused, and whether it was cancelled.</summary>
    public string? lastPicture { get; private set; }
    public IReadOnlyList<(string name, OwnPictureError error)> lastFailures { get; private set; } = [];
    public bool lastCancelled { get; private set; }

    /// <summary>Files dropped onto the window: each becomes one of the child's pictures, one after another.</summary>
    public void OpenFiles(IEnumerable<string> paths)
    {
        foreach (var p in paths)
        {
            if (Common.isBlankString(p)) continue;
            Log.Info("OwnPictureOpener: file " + Path.GetFileName(p));
            queue.Enqueue(new FileSource(p));
        }
        StartNext();
    }

    /// <summary>A picture of the online catalogue: downloaded (http and https only) and made into one of the child's
    /// pictures; one downloaded before opens again without a download.</summary>
    public void OpenUrl(string? url, string? title = null)
    {
        if (!NetImageUrls.IsPictureAddress(url))
        {
            Log.Error("OwnPictureOpener: refused an address that is not http or https: " + HttpRequest.UrlForLog(url));
            return;
        }
        var key = ONLINE_SOURCE_PREFIX + HttpRequest.UrlForLog(url);
        queue.Enqueue(new UrlSource(url!, key, Common.isBlankString(title) ? "online picture" : title!));
        StartNext();
    }

    /// <summary>Stops the picture being made (it leaves no file) and forgets the ones waiting.</summary>
    public void Cancel()
    {
        if (running == null) return;
        Log.Info("OwnPictureOpener: cancelled " + running.name + (queue.Count > 0 ? " and " + queue.Count + " waiting" : ""));
        cancelled = true;
        queue.Clear();
        import?.Cancel();
        download?.Cancel();
    }

    void CancelAll()
    {
        queue.Clear();
        import?.Cancel();
        download?.Cancel();
    }

    void StartNext()
    {
        if (running != null) return;
        if (queue.Count == 0)
        {
            EndBatch();
            return;
        }
        running = queue.Dequeue();
        ShowProgress();
        switch (running)
        {
            case FileSource f:
                import = OwnPictureImport.Start(f.path, OnImported);
                break;
            case UrlSource u:
                StartDownload(u);
                break;
        }
    }

    void StartDownload(UrlSource u)
    {
        var known = OwnPictures.List().LastOrDefault(p => p.source == u.key);
        if (known != null)
        {
            Log.Info("OwnPictureOpener: " + u.title + " was downloaded before, as " + known.id);
            Done(new OwnPictureResult(known.id, null));
            return;
        }
        var cts = new CancellationTokenSource();
        download = cts;
        var source = running;
        Task.Run(() => HttpRequest.GetBytes(u.url, cts.Token)).ContinueWith(t =>
        {
            var data = t.IsCompletedSuccessfully ? t.Result : null;
            MainThread.Post(() =>
            {
                if (!ReferenceEquals(source, running)) return;
                download = null;
                cts.Dispose();
                if (cancelled)
                {
                    Done(OwnPictureResult.Cancelled);
                    return;
                }
                if (data == null)
                {
                    Done(OwnPictureResult.Failed(new OwnPictureError(STR_NOT_DOWNLOADED, "no answer from " + HttpRequest.UrlForLog(u.url))));
                    return;
                }
                import = OwnPictureImport.Start(data, u.key, OnImported);
            });
        }, TaskScheduler.Default);
    }

    void OnImported(OwnPictureImport job)
    {
        if (!ReferenceEquals(job, import)) return;
        Done(job.result ?? OwnPictureResult.Cancelled);
    }

    void Done(OwnPictureResult r)
    {
        var name = running?.name ?? "";
        running = null;
        import = null;
        if (r.ok) lastAdded = r.id;
        else if (r.error != null) failures.Add((name, r.error));
        StartNext();
    }

    void EndBatch()
    {
        CloseProgress();
        popupAsked = false;
        var added = cancelled ? null : lastAdded;
        lastPicture = added;
        lastFailures = failures.ToList();
        lastCancelled = cancelled;
        failures.Clear();
        lastAdded = null;
        cancelled = false;
        if (added != null) Open(added);
        if (lastFailures.Count > 0) ShowFailures(lastFailures);
        try { callbackFinished?.Invoke(this); }
        catch (Exception e) { Log.Error("OwnPictureOpener: a finish listener failed: " + e); }
    }

    /// <summary>The new picture on the game screen, or (while the game screen is on show) a note that it is in
    /// "My pictures".</summary>
    void Open(string id)
    {
        if (GameViewController.gameBase != null)
        {
            Log.Info("OwnPictureOpener: " + id + " added to My pictures; the game screen stays");
            UIToast.Show(Language.main.GetString(STR_ADDED), UIToast.ICON_RESTORED);
            return;
        }
        var top = MainViewController.main.rootController;
        if (top == null)
        {
            Log.Error("OwnPictureOpener: no screen to open " + id + " from; it is in My pictures");
            return;
        }
        if (!LevelManager.main.SelectLevelById(id))
        {
            Log.Error("OwnPictureOpener: " + id + " is not in the catalogue");
            return;
        }
        Log.Info("OwnPictureOpener: open " + id + " (place " + LevelManager.main.placeLevel + ", level " + LevelManager.main.gameLevel + ")");
        GameManager.main.GotoGame(top);
    }

    /// <summary>The parent's message: each refused file with the reason and its detail.</summary>
    static void ShowFailures(IReadOnlyList<(string name, OwnPictureError error)> list)
    {
        var l = Language.main;
        var lines = list.Select(f => (f.name.Length > 0 ? f.name + ": " : "") + l.GetString(f.error.key) + " (" + f.error.detail + ")");
        var msg = string.Join("\n", lines);
        Log.Error("OwnPictureOpener: " + string.Join("; ", list.Select(f => f.name + " " + f.error)));
        ViewAlertManager.main.ShowFull(l.GetString(STR_TITLE), msg, l.GetString(STR_OK), "", false, KEY_ALERT_NAME, null);
    }

    void ShowProgress()
    {
        if (progressView != null || popupAsked) return;
        if (PopUpManager.main is not { } pm)
        {
            Log.Debug("OwnPictureOpener: no pop-up manager; no progress ring");
            return;
        }
        popupAsked = true;
        pm.Show<UIOwnPictureProgress>(PROGRESS_TEMPLATE, v =>
        {
            popupAsked = false;
            // A ring with nothing to show (the picture was ready before it could open, or another ring is up) closes
            // itself in its first frame: a pop-up cannot close while it opens.
            v.opener = this;
            if (!isBusy || progressView != null) return;
            popup = v;
            Log.Info("OwnPictureOpener: progress ring shown");
        }, null);
    }

    void CloseProgress()
    {
        var p = progressView;
        popup = null;
        if (p != null && !p.isClosing) p.Close();
    }
}

/// <summary>Takes the files dropped onto the window, each frame, to the opener (it lives on the scene root's object).</summary>
public sealed class OwnPictureDropTarget : Engine.UI.Component
{
    protected override void Update()
    {
        var files = Engine.Input.Input.droppedFiles;
        if (files.Count > 0) OwnPictureOpener.main.OpenFiles(files.ToArray());
    }
}
