/*
 * Runs the last stage of the start-up as a chain of coroutines. HotUpdate checks and downloads
 * content, LoadAssemblies fills dllBytesCache and assemblyConfig from it, and EnterGame resolves
 * enterStatement to a component type and attaches it under the main canvas. The order matters,
 * since EnterGame takes the game's module from the cache that LoadAssemblies fills. When
 * Utils.IsXiaoChengXu() holds, the check and download are skipped. A failed download or entry ends
 * in ShowHotUpdateFailure, whose retry button leads back to StartHotUpdate.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using entry.assetupdate;
using entry.res;
using entry.utils;
using Vessa.Content;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Tasks;
using Vessa.UI;
using Vessa.UI.Input;
using Vessa.UI.Layout;

namespace entry;

/// <summary>The end of the start-up: the content brought up to date, the game's modules loaded, the game attached.</summary>
public sealed partial class GameLauncher
{
    private const string ContentFailedText = "资源更新异常， 请检查网络！";

    /// <summary>Mini-program runs: starts the content system, then the hot update.</summary>
    public void InitializeContentSystem()
    {
        // The earlier run is stopped first, so a repeated call does not leave two initializations
        // going, each of which would start a hot update.
        if (initContentSystemCoroutine != null)
        {
            StopTask(initContentSystemCoroutine);
        }
        initContentSystemCoroutine = StartTask(InitializeContentSystemAsync());
    }

    /// <summary>(Re)starts the hot update.</summary>
    public void StartHotUpdate()
    {
        if (!Utils.IsXiaoChengXu())
        {
            UpdateProgress(0, false);
            SetLoadingMessage("正在检查更新...");
        }
        // The retry button also comes through here, so a run still going is stopped before the new
        // one starts; two at once would download and attach the game twice.
        if (hotUpdateCoroutine != null)
        {
            StopTask(hotUpdateCoroutine);
        }
        hotUpdateCoroutine = StartTask(HotUpdate());
    }

    /// <summary>The bytes of a module asset of the game's code content; a name the cache lacks throws.</summary>
    public byte[] ReadBytesFromCache(string assemblyName) => dllBytesCache[assemblyName];

    /// <summary>Shows the retry prompt of the current run, its button wired to the step its flag names.</summary>
    public void ShowRetryPromptForm(string message, string errorFlg)
    {
        if (mainLauncerView == null)
        {
            return;
        }
        if (Utils.IsXiaoChengXu())
        {
            mainLauncerView.ShowXCXRetryPromptForm(message, errorFlg);
            mainLauncerView.AddXCXRetryBtnBtnEventListener(CommonBtn.ON_CLICK, ClickRetryBtnEventHandler);
            return;
        }
        mainLauncerView.ShowRetryPromptForm(message, errorFlg);
        mainLauncerView.AddRetryBtnBtnEventListener(CommonBtn.ON_CLICK, ClickRetryBtnEventHandler);
    }

    private void ClickRetryBtnEventHandler(SelectableButton eventBtn)
    {
        if (mainLauncerView == null)
        {
            return;
        }
        string errorFlg;
        if (Utils.IsXiaoChengXu())
        {
            // The flag is read after the form is removed, so the view has to keep it longer than
            // the form itself.
            mainLauncerView.RemoveXCXRetryPromptForm();
            errorFlg = mainLauncerView.GetXCXErrorFlg();
        }
        else
        {
            mainLauncerView.RemoveRetryPromptForm();
            errorFlg = mainLauncerView.GetErrorFlg();
        }
        // "GetZipError" is the flag ShowHotUpdateFailure passes and repeats only the hot update;
        // "GetJSInfoError" goes further back, to the server-info request. Any other flag just
        // closes the prompt.
        switch (errorFlg)
        {
            case "GetJSInfoError":
                GetServerInfo();
                break;
            case "GetZipError":
                StartHotUpdate();
                break;
        }
    }

    private IEnumerator InitializeContentSystemAsync()
    {
        // The hot update uses the content system, so it starts only after this initialization has
        // finished.
        yield return StartTask(AssetsUpdate.InitializeAsync());
        StartHotUpdate();
    }

    private IEnumerator HotUpdate()
    {
        Log.Info("检查热更新-" + Utils.GetMilsTimeStamp());
        if (Utils.IsXiaoChengXu())
        {
            yield return WaitForEndOfFrame.Instance;
            yield return StartTask(LoadAssemblies());
            yield return StartTask(EnterGame());
            yield break;
        }
        yield return StartTask(AssetsUpdate.CheckUpdate());
        // The view gets a progress source only when there is something to download; otherwise the
        // bar stays as StartHotUpdate set it.
        if (AssetsUpdate.HasContentToDownload)
        {
            UpdateProgress(1, true);
            mainLauncerView?.SetDownloadProgressFunc(AssetsUpdate.GetDownloadProgress);
        }
        yield return StartTask(AssetsUpdate.DownloadAssets());
        // Cleared whether or not the download succeeded, so the view stops asking for download
        // progress before the bar is set by hand below.
        mainLauncerView?.SetDownloadProgressFunc(null);
        if (AssetsUpdate.UpdateState == UpdateState.Success)
        {
            UpdateProgress(0, true);
            SetLoadingMessage("初始化环境...");
            // Gives the new message a frame to appear before the module loading begins.
            yield return WaitForEndOfFrame.Instance;
            yield return StartTask(LoadAssemblies());
            yield return StartTask(EnterGame());
            yield break;
        }
        // A full disk is no network fault: the player is told to free space, and the retry goes on from there.
        ShowHotUpdateFailure(AssetsUpdate.LastFailureStorageFull ? "存储空间不足，请清理后重试" : ContentFailedText);
    }

    /// <summary>The bar stops and the loading screen says what the prompt says; its retry runs the hot update again.</summary>
    private void ShowHotUpdateFailure(string message)
    {
        UpdateProgress(-1, false);
        SetLoadingMessage(message);
        ShowRetryPromptForm(message, "GetZipError");
    }

    private IEnumerator LoadAssemblies()
    {
        // Without hot-loaded modules nothing needs caching: EnterGame then looks the module up in
        // the host instead.
        if (!enableHotlink)
        {
            yield break;
        }
        var load = Host.Content.LoadAssetsAsync(dllLabelKey);
        yield return load;
        // A failed load is only logged here. HotUpdate still goes on to EnterGame, which shows the
        // retry prompt if the game's module is not in the cache.
        if (load.Status != OperationStatus.Succeeded || load.Result == null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "dlls加载失败，error: {0}", load.OperationException));
            yield break;
        }
        // The module list may come before or after the modules it names, so the metadata step
        // waits until the whole loop is done.
        foreach (var asset in load.Result)
        {
            if (asset.Name == assemblyConfigKey)
            {
                assemblyConfig = ReadModuleList(asset.Text);
            }
            else
            {
                LoadAssmblyToCache(asset);
            }
        }
        yield return StartTask(LoadMetadataForAOTAssemblies(GetAOTAssembliesKey()));
    }

    /// <summary>The module list, or none (with an error naming the fault) when it is not a list of modules.</summary>
    private static List<AssemblyInfo>? ReadModuleList(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, LauncherJson.Default.ListAssemblyInfo);
        }
        catch (JsonException ex)
        {
            Log.Error($"{assemblyConfigKey} cannot be read as a module list: {ex.Message}");
            return null;
        }
    }

    private void LoadAssmblyToCache(TextAsset data)
    {
        // Names without ".dll" are ignored, and a name already in the cache keeps its bytes, also
        // when a retry loads the content again. ToArray gives the cache its own array.
        if (!dllBytesCache.ContainsKey(data.Name) && data.Name.Contains(".dll", StringComparison.Ordinal))
        {
            dllBytesCache[data.Name] = data.Bytes.ToArray();
        }
    }

    private List<string>? GetAOTAssembliesKey()
    {
        // No readable module list means no names, and the metadata step then does nothing.
        if (assemblyConfig == null)
        {
            return null;
        }
        var names = new List<string>();
        foreach (var info in assemblyConfig)
        {
            if (info.Type == AssmblyType.AOT && info.Name != null)
            {
                // Brings names into the form of the cache keys: "Core" becomes "Core.dll", while
                // "Core.dll" stays as it is.
                names.Add(info.Name.Contains(".dll", StringComparison.Ordinal) ? info.Name : info.Name + ".dll");
            }
        }
        return names;
    }

    private IEnumerator LoadMetadataForAOTAssemblies(List<string>? AOTMetaAssemblyFiles)
    {
        if (AOTMetaAssemblyFiles != null)
        {
            foreach (var name in AOTMetaAssemblyFiles)
            {
                // A listed module that is missing costs only a warning, and the start-up goes on
                // with the rest.
                if (dllBytesCache.TryGetValue(name, out var bytes))
                {
                    Host.Modules.LoadSupplementaryMetadata(bytes);
                }
                else
                {
                    Log.Warning($"No module {name} in the code content for its metadata.");
                }
            }
        }
        yield return null;
    }

    private IEnumerator EnterGame()
    {
        // The statement must split into exactly three parts. "Game_Main_Run", for example, gives
        // the module file "Game.dll" and the type "Main"; a name that itself contains an
        // underscore would give four parts and be refused.
        var parts = enterStatement.Split('_');
        if (parts.Length != 3)
        {
            Log.Error("入口方法设置错误! func:" + enterStatement);
            yield break;
        }
        var moduleFile = parts[0] + ".dll";
        if (enableHotlink)
        {
            Log.Info("开始加载aaaaaaaaaaaaaa=" + moduleFile);
            // This is where an earlier failure to load the code content reaches the player, as a
            // prompt whose retry runs the whole hot update again.
            if (!dllBytesCache.TryGetValue(moduleFile, out var bytes))
            {
                Log.Error($"The game's module {moduleFile} is not in the code content.");
                ShowHotUpdateFailure(ContentFailedText);
                yield break;
            }
            hotUpdateAssembly = Host.Modules.Load(bytes);
            Log.Info("加载完成aaaaaaaaaaaaaa=" + moduleFile);
        }
        else
        {
            // The host is asked for the bare name, without the ".dll" that the cache keys carry.
            hotUpdateAssembly = Host.Modules.FindModule(parts[0]);
        }
        var type = hotUpdateAssembly == null ? null : Host.Modules.FindType(hotUpdateAssembly, parts[1]);
        // A missing module, a missing type, a type that is no Component and a missing canvas all
        // end in the same prompt. Checking before the node is built means a failure leaves no
        // empty "Main" behind for the retry to duplicate.
        if (type == null || !typeof(Component).IsAssignableFrom(type) || mainCanvas == null)
        {
            Log.Error($"The game's entry {parts[1]} cannot be found in {parts[0]}.");
            ShowHotUpdateFailure(ContentFailedText);
            yield break;
        }
        var main = new Node("Main", Host);
        var rect = main.AddComponent<LayoutRect>();
        main.SetParent(mainCanvas.Node);
        // Scale and position are set after SetParent, so they hold relative to the canvas.
        rect.LocalScale = System.Numerics.Vector3.One;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        if (!Utils.IsXiaoChengXu())
        {
            main.SetAsFirstSibling();
        }
        // The game's component comes last, so its node is already parented, scaled and placed when
        // the component is attached.
        main.AddComponent(type);
    }
}
