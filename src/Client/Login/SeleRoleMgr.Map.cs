using System.Collections;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Core;

namespace Client.Login;

public sealed partial class SeleRoleMgr
{
    /// <summary>The map id under which the selection and start scenes are opened.</summary>
    public const int SelectMapId = -2;

    /// <summary>True once the scene opened last has loaded.</summary>
    public bool SceneLoaded { get; private set; } = true;
    public string SceneName { get; private set; } = "";
    private AsyncOperation? _sceneLoad;
    private Coroutine? _waitTask;

    /// <summary>
    /// Closes the current map and opens a scene behind suspended dispatch: server messages wait until
    /// the scene has loaded, so that the role list never builds models into a scene about to go.
    /// </summary>
    public void OpenMap(string szMapName, ESelectState state)
    {
        CloseSceneMap();
        m_dwType = state;
        OpenSceneMap(szMapName);
        _waitTask?.Stop();
        _waitTask = Coroutines.StartGlobal(WaitForScene());
    }

    private IEnumerator WaitForScene()
    {
        while (!SceneLoaded) yield return null;
        SocketInstance.Instance.SetSuspend = false;
        _waitTask = null;
    }

    // The map manager's part of opening a scene, as far as these scenes need it: no map table
    // lookups, map objects or loading window, which the world's own maps bring.
    private void CloseSceneMap()
    {
        TGameMessage.Broadcast(GameEventType.CloseMap, new tagGameEvent());
        AvatarNode.ClearCacheElement();
    }

    private void OpenSceneMap(string szMapName)
    {
        SceneLoaded = false;
        SceneName = szMapName;
        SocketInstance.Instance.SetSuspend = true;
        ResMgr.GetMapAsset(szMapName);
        var op = ResMgr.m_AsyncRate;
        _sceneLoad = op;
        if (op is null)
        {
            Log.Error(string.Format("Failed to load resource {0}", szMapName));
            FinishSceneLoad();
            return;
        }
        op.AllowSceneActivation = true;
        op.Completed += o => { if (ReferenceEquals(o, _sceneLoad)) FinishSceneLoad(); };
        if (op.IsDone) FinishSceneLoad();
    }

    private void FinishSceneLoad()
    {
        if (SceneLoaded) return;
        SceneLoaded = true;
        _sceneLoad = null;
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
    }
}
