using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.ui;

namespace Game.tools;

/// <summary>
/// The store tool's view and its runs. It shows one page of one device at a time on the tool's navigation controller,
/// at the device's size, and captures it once the page says it is finished (and one frame has been drawn without the
/// tool's buttons). An automatic run goes through every page of every main device, then makes the other devices from
/// the captures of a main device of the same shape, language and orientation; the command line's run also makes the
/// icon sets and reports every file.
/// </summary>
public sealed class UIScreenShotController : UIView
{
    /// <summary>Seconds between a capture and the next page of an automatic run; a run by itself, which nobody
    /// watches, goes on sooner (each capture still waits for its page to say it is finished).</summary>
    public const float StepDelay = 0.5f, StepDelayCommandLine = 0.1f;
    /// <summary>Seconds between the last page of a device and the first of the next. Devices are drawn off-screen, so
    /// nothing waits for the window system to resize the window.</summary>
    public const float DeviceDelay = 0.2f;
    /// <summary>Seconds between two steps of the conversion.</summary>
    public const float ConvertDelay = 0.1f;
    /// <summary>How long a page may take before it is opened although the screen has not reached the device's size.</summary>
    public const float ScreenWait = 5f;
    public const float DefaultPageTimeout = 10f;

    // ---- from the template ----
    public SceneObject? objContent;
    public Label? textScreen;
    public SceneObject? btnClear;
    public SceneObject? objButtons;
    public Label? textOverwrite;

    // ---- state ----
    public List<ShotDeviceInfo> listDevice = new();
    public ShotDeviceInfo? deviceInfoNow;
    public int indexDevice;
    public int indexScreenShot;
    public int totalScreenShot;
    public bool isClickNextPreDevice;
    public bool isRunDoAutoSaveOneScreenShot;
    public bool isAllMainDeviceFinish;
    public long tickTotalTimeSecond;
    public ShotItemInfo? shotItemInfo;
    public readonly ScreenShotConfig screenShotConfig = new();
    public float screenDisplayWordWidth;
    public float screenDisplayWordHeight;

    public ShotFolders folders = ShotFolders.ForApp();
    public ShotRunReport report = new();
    public bool overwrite;
    public float pageTimeout = DefaultPageTimeout;
    /// <summary>The run by itself of the command line: conversions and icon sets follow the captures, then
    /// <see cref="ShotRunOptions.finished"/> hears the report.</summary>
    public bool isCommandLineRun;
    public IShotSurface? surface;
    /// <summary>Timed calls; tests run them on their own clock.</summary>
    public Action<float, Action> scheduler = (s, a) => Routines.main.Delay(s, a);

    /// <summary>A step of a run later on: one that fails ends the run with the failure in its report, so a run by
    /// itself never waits for ever.</summary>
    void Schedule(float seconds, Action step) => scheduler(seconds, () => Guarded(step));

    void Guarded(Action step)
    {
        try { step(); }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("ScreenShot: the run stopped: " + e);
            report.Add(new ShotFileResult("", ShotFileState.Failed, "the run stopped: " + e.Message));
            bool wasRun = isRunDoAutoSaveOneScreenShot || isConverting;
            isRunDoAutoSaveOneScreenShot = false;
            isConverting = false;
            objContent?.SetActive(true);
            if (wasRun && isCommandLineRun) options.finished?.Invoke(report);
        }
    }

    /// <summary>Counts page openings: a finish report or a timeout of an earlier opening does nothing.</summary>
    int pageSerial;
    int capturingSerial = -1;
    int finishedSerial = -1;
    bool isConverting;
    (int w, int h) lastScreen;
    readonly Stopwatch runClock = new();
    ShotRunOptions options = new();

    protected override void Awake()
    {
        Log.Info("UIScreenShotController Awake");
        options = ScreenShotViewController.options;
        surface ??= ScreenShotViewController.surface;
        folders = ShotFolders.ForApp(options.root);
        overwrite = options.overwrite;
        isCommandLineRun = options.auto;
        pageTimeout = SettingsStore.main.GetFloat(ScreenShotViewController.KEY_SHOT_PAGE_TIMEOUT, DefaultPageTimeout);
        if (!(pageTimeout > 0)) pageTimeout = DefaultPageTimeout;
        if (folders.problem is { } p) Log.Error("ScreenShot: nothing can be written: " + p);
        else Log.Info("ScreenShot: writing under " + folders.root);

        var lm = LevelManager.main;
        lm.ParsePlaceList();
        lm.placeLevel = 0;
        lm.ParseGuanka();

        listDevice = options.devices ?? ScreenDeviceInfo.main.listDevice.ToList();
        indexScreenShot = 0;
        indexDevice = 0;
        if (listDevice.Count > 0) ApplyDevice(0);
        UpdateOverwriteText();
    }

    protected override void Start()
    {
        totalScreenShot = screenShotConfig.GetTotalPage();
        Log.Info("totalScreenShot=" + totalScreenShot);
        lastScreen = surface?.screenSize ?? (0, 0);
        if (isCommandLineRun) Guarded(OnClickSaveAuto);
        else OnGotoScrenShot();
        UpdateStatus();
        LayOut();
    }

    bool maskToolShown;

    protected override void Update()
    {
        // The mask tool is a screen of its own: the store tool's buttons make way for it and come back after it.
        bool masked = ScreenShotViewController.main.rootController is MaskToolViewController;
        if (masked != maskToolShown)
        {
            maskToolShown = masked;
            if (!isRunDoAutoSaveOneScreenShot) objContent?.SetActive(!masked);
        }
        var now = surface?.screenSize ?? (0, 0);
        if (now == lastScreen) return;
        lastScreen = now;
        if (isClickNextPreDevice)
        {
            isClickNextPreDevice = false;
            OnGotoScrenShot();
        }
        UpdateStatus();
        LayOut();
    }

    // ---------- devices ----------

    public bool screenHasDeviceSize => deviceInfoNow != null && surface != null && surface.screenSize == (deviceInfoNow.width, deviceInfoNow.height);

    void ApplyDevice(int idx)
    {
        indexDevice = idx;
        var dev = deviceInfoNow = listDevice[idx];
        ScreenDeviceInfo.main.deviceInfoNow = dev;
        screenShotConfig.deviceInfo = dev;
        totalScreenShot = screenShotConfig.GetTotalPage();
        Language.main.SetLanguage(dev.lan, true);
        if (dev.isMain) SetScreen(dev.width, dev.height);
        UpdateStatus();
    }

    /// <summary>The first device of the kind after the current one; when there is none, the first of the kind, and
    /// false.</summary>
    public bool OnDeviceNext(bool isMain)
    {
        for (int i = indexDevice + 1; i < listDevice.Count; i++)
            if (listDevice[i].isMain == isMain) { ApplyDevice(i); return true; }
        int first = listDevice.FindIndex(d => d.isMain == isMain);
        if (first >= 0) ApplyDevice(first);
        return false;
    }

    /// <summary>The last device of the kind before the current one; when there is none, the last of the kind.</summary>
    public bool OnDevicePre(bool isMain)
    {
        for (int i = indexDevice - 1; i >= 0; i--)
            if (listDevice[i].isMain == isMain) { ApplyDevice(i); return true; }
        int last = listDevice.FindLastIndex(d => d.isMain == isMain);
        if (last >= 0) ApplyDevice(last);
        return false;
    }

    void SetScreen(int w, int h)
    {
        if (surface == null || surface.screenSize == (w, h)) return;
        surface.SetScreen(w, h);
    }

    // ---------- pages ----------

    /// <summary>Shows the current page of the current device (main devices only) as the tool's one screen; its finish
    /// report captures it during an automatic run.</summary>
    public void OnGotoScrenShot()
    {
        var dev = deviceInfoNow;
        if (dev == null || !dev.isMain) return;
        int serial = ++pageSerial;
        shotItemInfo = screenShotConfig.GetPage(dev, indexScreenShot);
        var page = shotItemInfo.controller;
        if (page == null)
        {
            Log.Error("ScreenShot: no screen for page " + (indexScreenShot + 1) + " of " + dev);
            if (isRunDoAutoSaveOneScreenShot) DoClickSave();
            return;
        }
        page.callbackUIFinish = () => OnUIViewDidFinish(serial);
        ScreenShotViewController.main.ShowPage(page);
        if (isRunDoAutoSaveOneScreenShot)
        {
            string what = "page " + (indexScreenShot + 1) + " of " + dev + " (" + page.GetType().Name + ")";
            Schedule(pageTimeout, () =>
            {
                if (serial != pageSerial || capturingSerial == serial || finishedSerial == serial || !isRunDoAutoSaveOneScreenShot) return;
                Log.Error("ScreenShot: " + what + " did not say it was finished within " + pageTimeout.ToString(CultureInfo.InvariantCulture) + " s; captured as it is");
                report.latePages.Add(what);
                DoClickSave();
            });
        }
    }

    /// <summary>Longest wait, after a page said it was finished, for its pictures to come in.</summary>
    public const float SettleWait = 5f;

    void OnUIViewDidFinish(int serial)
    {
        if (serial != pageSerial || !isRunDoAutoSaveOneScreenShot || capturingSerial == serial || finishedSerial == serial) return;
        finishedSerial = serial;
        CaptureWhenSettled(serial, SettleWait);
    }

    void CaptureWhenSettled(int serial, float left)
    {
        if (serial != pageSerial || !isRunDoAutoSaveOneScreenShot || capturingSerial == serial) return;
        if (ShotPages.settling() && left > 0)
        {
            Schedule(0.05f, () => CaptureWhenSettled(serial, left - 0.05f));
            return;
        }
        if (left <= 0) Log.Warn("ScreenShot: page " + (indexScreenShot + 1) + " of " + deviceInfoNow + " still loads pictures; captured as it is");
        DoClickSave();
    }

    // ---------- capture ----------

    /// <summary>Captures the page on show: the tool's buttons are hidden, one frame is drawn without them, and the
    /// next frame is read and saved. Then the next page follows.</summary>
    public void DoClickSave()
    {
        var dev = deviceInfoNow;
        if (dev == null) return;
        int serial = capturingSerial = pageSerial;
        int page = indexScreenShot;
        objContent?.SetActive(false);
        if (surface == null)
        {
            OnCaptured(null, dev, page, serial);
            return;
        }
        var s = surface;
        s.AfterFrameDrawn(() => Guarded(() => s.Capture(tex => Guarded(() => OnCaptured(tex, dev, page, serial)))));
    }

    void OnCaptured(Texture? tex, ShotDeviceInfo dev, int page, int serial)
    {
        var path = folders.CapturePath(dev, page);
        var result = tex == null ? new ShotFileResult(path, ShotFileState.Failed, "the frame could not be read")
            : !folders.isUsable ? new ShotFileResult(path, ShotFileState.Failed, folders.problem)
            : ShotFiles.SaveCapture(tex, dev, path, overwrite);
        if (result.state == ShotFileState.Failed) Log.Error("ScreenShot: " + (path.Length > 0 ? path : "page " + (page + 1) + " of " + dev) + " was not written: " + result.error);
        report.Add(result);
        tex?.Dispose();
        if (!isRunDoAutoSaveOneScreenShot) objContent?.SetActive(true);
        if (serial != pageSerial) return;
        if (!isAllMainDeviceFinish)
        {
            GotoNextPage(isRunDoAutoSaveOneScreenShot);
            Schedule(isCommandLineRun ? StepDelayCommandLine : StepDelay, DoAutoSaveOneScreenShot);
        }
    }

    void GotoNextPage(bool auto)
    {
        indexScreenShot++;
        // By hand the pages go round; an automatic run moves to the next device after the last page.
        if (!auto && indexScreenShot >= totalScreenShot) indexScreenShot = 0;
    }

    // ---------- automatic run ----------

    public void OnClickSaveAuto()
    {
        isAllMainDeviceFinish = false;
        indexScreenShot = 0;
        runClock.Restart();
        tickTotalTimeSecond = Common.GetCurrentTimeSecond();
        isRunDoAutoSaveOneScreenShot = true;
        objContent?.SetActive(false);
        // A run starts on a main device.
        if (deviceInfoNow is { isMain: false } && !OnDeviceNext(true) && deviceInfoNow is { isMain: false })
        {
            FinishMainDevices();
            return;
        }
        DoAutoSaveOneScreenShot();
    }

    float waitedForScreen;

    /// <summary>One step: the next page of the device, or the next main device, or the conversion once every main
    /// device is done. Outside an automatic run it only opens the page.</summary>
    public void DoAutoSaveOneScreenShot()
    {
        if (!isRunDoAutoSaveOneScreenShot)
        {
            OnGotoScrenShot();
            return;
        }
        if (indexScreenShot < totalScreenShot)
        {
            // The page is laid out at the device's size: wait for the screen to have it (a frame or two).
            if (!screenHasDeviceSize && surface != null && waitedForScreen < ScreenWait)
            {
                waitedForScreen += 0.05f;
                Schedule(0.05f, DoAutoSaveOneScreenShot);
                return;
            }
            if (!screenHasDeviceSize && surface != null)
                Log.Error("ScreenShot: the screen is " + surface.screenSize + ", not the size of " + deviceInfoNow + "; the capture will be resized");
            waitedForScreen = 0;
            Log.Info("DoAutoSaveOneScreenShot:GotoScrenShot=" + indexScreenShot + " totalScreenShot=" + totalScreenShot);
            UpdateStatus();
            OnGotoScrenShot();
            Log.Info("DoAutoSaveOneScreenShot:idx=" + indexScreenShot + " tick=" + runClock.ElapsedMilliseconds + "ms");
            return;
        }
        indexScreenShot = 0;
        if (OnDeviceNext(true))
        {
            Schedule(DeviceDelay, DoAutoSaveOneScreenShot);
            return;
        }
        FinishMainDevices();
    }

    void FinishMainDevices()
    {
        isAllMainDeviceFinish = true;
        var msg = "Time=" + (Common.GetCurrentTimeSecond() - tickTotalTimeSecond) + "s,all main device has screenShot";
        Log.Info(msg);
        if (textScreen != null) textScreen.text = msg;
        OnClickBtnPngConVert();
    }

    // ---------- conversion ----------

    public void OnClickBtnPngConVert()
    {
        Log.Info("UIScreenShotController OnClickBtnPngConVert start");
        if (isConverting) return;
        indexScreenShot = 0;
        int first = listDevice.FindIndex(d => !d.isMain);
        if (first < 0)
        {
            EndRun();
            return;
        }
        isConverting = true;
        // The other devices are never shown: set them without changing the screen.
        indexDevice = first;
        deviceInfoNow = listDevice[first];
        screenShotConfig.deviceInfo = deviceInfoNow;
        totalScreenShot = screenShotConfig.GetTotalPage();
        Log.Info("InitConvertDevice:indexDevice=" + first + "name=" + deviceInfoNow.name);
        Schedule(ConvertDelay, ConvertStep);
    }

    void ConvertStep()
    {
        var dev = deviceInfoNow!;
        if (indexScreenShot < totalScreenShot)
        {
            // The pages of a device are independent pictures: decoded, resized and encoded side by side.
            var results = new List<ShotFileResult>[totalScreenShot];
            Parallel.For(indexScreenShot, totalScreenShot, page => results[page] = ConvertPage(dev, page));
            foreach (var list in results.Where(r => r != null))
                foreach (var r in list) report.Add(r);
            indexScreenShot = totalScreenShot;
            Schedule(ConvertDelay, ConvertStep);
            return;
        }
        int next = -1;
        for (int i = indexDevice + 1; i < listDevice.Count; i++)
            if (!listDevice[i].isMain) { next = i; break; }
        if (next < 0)
        {
            isConverting = false;
            EndRun();
            return;
        }
        indexScreenShot = 0;
        indexDevice = next;
        deviceInfoNow = listDevice[next];
        screenShotConfig.deviceInfo = deviceInfoNow;
        totalScreenShot = screenShotConfig.GetTotalPage();
        Schedule(ConvertDelay, ConvertStep);
    }

    /// <summary>Makes page <paramref name="page"/> of a converted device from the capture of its main device: resized
    /// to the device and written as its JPEG and as a PNG in its "png" folder. Any thread.</summary>
    public List<ShotFileResult> ConvertPage(ShotDeviceInfo dev, int page)
    {
        var from = ScreenDeviceInfo.FindMainDevice(listDevice.Concat(ScreenDeviceInfo.main.listDevice).Distinct(), dev, Log.Debug);
        var jpg = folders.CapturePath(dev, page);
        var png = folders.ConvertedPngPath(dev, page);
        if (from == null)
        {
            Log.Error("ScreenShot: no main device of the shape of " + dev);
            return [new ShotFileResult(jpg, ShotFileState.Failed, "no main device of its shape")];
        }
        Log.Info("OnConvertImage name =" + from.name);
        var src = folders.CapturePath(from, page);
        Texture? tex = null;
        try
        {
            if (src.Length > 0 && File.Exists(src))
            {
                var bytes = File.ReadAllBytes(src);
                lock (ShotFiles.PictureCodec) tex = Texture.LoadFromData(bytes, src);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ScreenShot: cannot read " + src + ": " + e.Message);
        }
        if (tex == null)
        {
            Log.Error("ScreenShot: no capture of " + from + " at " + src + " to make " + jpg + " from");
            return [new ShotFileResult(jpg, ShotFileState.Failed, "no capture at " + src)];
        }
        var sized = ShotFiles.ResizeKeepingFormat(tex, dev.width, dev.height);
        if (sized == null) return [new ShotFileResult(jpg, ShotFileState.Failed, "cannot resize " + src)];
        return [ShotFiles.Write(sized, jpg, "截屏了一张照片: " + jpg), ShotFiles.Write(sized, png)];
    }

    void EndRun()
    {
        bool wasRun = isRunDoAutoSaveOneScreenShot;
        var msg = "Time=" + (Common.GetCurrentTimeSecond() - tickTotalTimeSecond) + "s,all  has finished";
        Log.Info(msg);
        if (textScreen != null) textScreen.text = msg;
        objContent?.SetActive(true);
        isRunDoAutoSaveOneScreenShot = false;
        if (!wasRun || !isCommandLineRun) return;
        var variants = listDevice.Where(d => d.name == ScreenDeviceInfo.DEVICE_NAME_ICON).Select(d => d.isIconHd ? "iconhd" : "icon").Distinct().ToList();
        if (variants.Count > 0) ImageConvert.main.Convert(folders, report, variants);
        options.finished?.Invoke(report);
    }

    // ---------- buttons ----------

    public void OnClickDeviceNext()
    {
        isClickNextPreDevice = true;
        OnDeviceNext(true);
        OpenIfSized();
    }

    public void OnClickDevicePre()
    {
        isClickNextPreDevice = true;
        OnDevicePre(true);
        OpenIfSized();
    }

    /// <summary>Opens the page now when the screen already has the device's size; else the frame that sees the new size does.</summary>
    void OpenIfSized()
    {
        if (surface == null || screenHasDeviceSize)
        {
            isClickNextPreDevice = false;
            OnGotoScrenShot();
        }
        UpdateStatus();
    }

    public void OnClickScreenShotNext()
    {
        if (totalScreenShot <= 0) return;
        indexScreenShot = (indexScreenShot + 1) % totalScreenShot;
        OnGotoScrenShot();
        UpdateStatus();
    }

    public void OnClickScreenShotPre()
    {
        if (totalScreenShot <= 0) return;
        indexScreenShot = (indexScreenShot - 1 + totalScreenShot) % totalScreenShot;
        OnGotoScrenShot();
        UpdateStatus();
    }

    public void OnClickLanguageCN() => SetLanguage(Language.LANGUAGE_CHINESE);
    public void OnClickLanguageEn() => SetLanguage(Language.LANGUAGE_ENGLISH);

    void SetLanguage(int lan)
    {
        Language.main.SetLanguage(lan, true);
        OnGotoScrenShot();
        UpdateStatus();
    }

    public void OnClickSave() => DoClickSave();

    public void OnClickClearScreenShot()
    {
        btnClear?.SetActive(false);
        string msg = folders.Clear(out var why) ? "Cleared " + folders.outputRoot : "Clear refused: " + why;
        Log.Info("ScreenShot: " + msg);
        if (textScreen != null) textScreen.text = msg;
    }

    public void OnClickBtnWeibo() => GotoDeviceNamed(ScreenDeviceInfo.DEVICE_NAME_WEIBO);
    public void OnClickBtnIcon() => GotoDeviceNamed(ScreenDeviceInfo.DEVICE_NAME_ICON);
    public void OnClickBtnAdHome() => GotoDeviceNamed(ScreenDeviceInfo.DEVICE_NAME_AD);

    void GotoDeviceNamed(string name)
    {
        int idx = Math.Max(0, listDevice.FindIndex(d => d.name == name));
        if (listDevice.Count == 0) return;
        indexScreenShot = 0;
        isClickNextPreDevice = true;
        ApplyDevice(idx);
        OpenIfSized();
    }

    /// <summary>The copyright pages alone: the device list becomes the two copyright items, and an automatic run
    /// starts two seconds later.</summary>
    public void OnClickBtnCopyRight()
    {
        indexScreenShot = 0;
        listDevice = ScreenDeviceInfo.main.listDevice.Where(d => d.name == ScreenDeviceInfo.DEVICE_NAME_COPYRIGHT).ToList();
        if (listDevice.Count == 0) return;
        ApplyDevice(0);
        Schedule(2, OnClickSaveAuto);
    }

    public void OnClickBtnIconConvert()
    {
        var r = new ShotRunReport();
        ImageConvert.main.Convert(folders, r);
        foreach (var f in r.files) report.Add(f);
        var msg = "Icons: " + r.written + " files written, " + r.failed.Count() + " failed";
        Log.Info("ScreenShot: " + msg);
        if (textScreen != null) textScreen.text = msg;
    }

    public void OnClickBtnOverwrite()
    {
        overwrite = !overwrite;
        UpdateOverwriteText();
    }

    /// <summary>The mask tool, as a screen over the page; its back button comes back here.</summary>
    public void OnClickBtnMaskTool() => ScreenShotViewController.main.Push(MaskToolViewController.main);

    void UpdateOverwriteText()
    {
        if (textOverwrite != null) textOverwrite.text = overwrite ? "Overwrite: on" : "Overwrite: off";
    }

    // ---------- status and layout ----------

    public string StatusText()
    {
        var dev = deviceInfoNow;
        if (dev == null) return "no device";
        string key = dev.name == ScreenDeviceInfo.DEVICE_NAME_AD ? "AdHome" : dev.name;
        string lan = Language.main.IsChinese() ? "cn" : "en";
        var (sw, sh) = surface?.screenSize ?? (Screen.width, Screen.height);
        return "dev:" + key + " lan:" + lan + " shot:" + (indexScreenShot + 1) + " deviceinfo:w=" + dev.width + " h=" + dev.height + " screen:w=" + sw + " h=" + sh;
    }

    public void UpdateStatus()
    {
        var s = StatusText();
        Log.Debug(s);
        if (textScreen != null) textScreen.text = s;
    }

    /// <summary>The buttons: a panel across the top in landscape (six a row), down the left side in portrait (three a row).</summary>
    public override void LayOut()
    {
        var size = rectTransform.size;
        if (objContent != null && size.X > 0 && size.Y > 0)
        {
            bool landscape = size.X > size.Y;
            var panel = objContent.rectTransform;
            panel.anchorMin = panel.anchorMax = new System.Numerics.Vector2(0.5f, 1);
            panel.pivot = new System.Numerics.Vector2(0.5f, 1);
            float w = size.X * (landscape ? 0.96f : 0.96f), h = size.Y * (landscape ? 0.46f : 0.4f);
            panel.sizeDelta = new System.Numerics.Vector2(w, h);
            panel.anchoredPosition = new System.Numerics.Vector2(0, -size.Y * 0.02f);
            var grid = objButtons?.GetComponent<LayOutGrid>();
            if (grid != null && objButtons != null)
            {
                int count = objButtons.children.Count(c => c.activeSelf);
                grid.col = landscape ? 6 : 3;
                grid.row = Math.Max(1, (count + grid.col - 1) / grid.col);
            }
        }
        base.LayOut();
    }
}
