using System.Globalization;
using System.Numerics;
using Client.Audio;
using Client.Common;
using Client.Login;
using Client.Message;
using Client.Roles;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Particles;

namespace Client.Effect;

/// <summary>
/// Plays every particle effect of the world: free-standing, bound to a role's tag node, projectiles
/// that report their hit on arrival, hit effects, buff effects, the weather in front of the camera
/// and effects under a window. Live effects are kept by id; finished ones leave once a frame. What
/// plays, and how many hit effects at once, follows the player's effect detail.
/// </summary>
public sealed class EffectMgr
{
    /// <summary>
    /// The manager belongs to the current world session and is created on first use, so a reference
    /// kept across a session change would point at the earlier session's effects.
    /// </summary>
    public static EffectMgr Instance => Client.World.WorldSession.Current.EffectMgr ??= new EffectMgr();

    public const int MIN_EFFECT_NUM = 30;
    public const int MAX_EFFECT_NUM = 150;
    /// <summary>
    /// Reference size that ScaleFactor divides by: a role 1.8 high counts as scale 1 on Y.
    /// </summary>
    public static readonly Vector3 m_StdRefSize = new(1f, 1.8f, 1f);
    /// <summary>
    /// Share of a role's height used as the aim point when a bone is not found.
    /// </summary>
    public const float m_DefaultYOffset = 2f / 3f;

    private const string CombatFolder = "combat";
    private const string SceneFolder = "scn";

    private int m_dwCurEffectID;
    private readonly Dictionary<int, tagBaseEffectData> m_mapEffect = new();
    private readonly List<tagBaseEffectData> m_listChild = new(64);
    private readonly List<int> DeleteList = new(16);
    private readonly CallBack<tagGameEvent> _onCloseMap;
    private readonly Random _random = new();
    private readonly Dictionary<string, string[]> _hitNames = new(StringComparer.Ordinal);
    private readonly Dictionary<(EEffectType Kind, string Folder, string Name), Stack<tagBaseEffectData>> _parked = new();
    private bool _listening;

    /// <summary>RunTicks at which the weather ends; 0 when none runs.</summary>
    public int WeatherEndTick { get; private set; }
    public ParticleSystem? WeatherParticle { get; private set; }
    /// <summary>
    /// Topmost node of the weather instance, kept because RootOf would return the camera's root
    /// once the weather is parented.
    /// </summary>
    private GameObject? _weatherNode;

    /// <summary>
    /// The camera the weather hangs in front of. The map manager's main camera when it sets this;
    /// until then the scene's main camera.
    /// </summary>
    public Func<Camera?> MainCamera { get; set; } = () => Camera.Main;

    public EffectMgr()
    {
        // Assigned here because a field initializer cannot refer to an instance method.
        _onCloseMap = OnCloseMapEvent;
    }

    /// <summary>The live effects, by id.</summary>
    public IReadOnlyDictionary<int, tagBaseEffectData> Effects => m_mapEffect;

    /// <summary>
    /// Read from the settings on each use, so a changed detail applies to the next effect played;
    /// effects already live are not re-checked.
    /// </summary>
    private static int Detail => GameSet.Instance.GetInt(EGameSettings.EffectDetail);

    public void Initialize()
    {
        // A second call does nothing, which keeps OnCloseMapEvent from being registered twice.
        if (_listening) return;
        TGameMessage.AddListener(GameEventType.CloseMap, _onCloseMap);
        _listening = true;
    }

    public void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        _listening = false;
        DestroyParked();
        m_mapEffect.Clear();
        m_listChild.Clear();
        DeleteList.Clear();
    }

    public int GetNumEffect() => m_mapEffect.Count;

    /// <summary>
    /// Stays true for an ended effect until Update has removed its id.
    /// </summary>
    public bool IsHaveEffect(int dwEffectID) => m_mapEffect.ContainsKey(dwEffectID);

    public bool IsLoopEffect(int id) =>
        m_mapEffect.TryGetValue(id, out var e) && EngineObject.IsAlive(e.pSGNode) && e.Particle is { Loop: true };

    /// <summary>The most effects detail allows: 30, 60, 90, 120, 150 for detail 0 to 4.</summary>
    public static int EffectLimit(int detail) => (int)(detail * 0.25f * (MAX_EFFECT_NUM - MIN_EFFECT_NUM)) + MIN_EFFECT_NUM;

    /// <summary>
    /// Counts the registered effects of every kind, so buffs and projectiles also use up the room
    /// for hit effects. Weather is not counted.
    /// </summary>
    public bool IsEffectNumFull() => m_mapEffect.Count >= EffectLimit(Detail);

    // ---- loading ----

    /// <summary>A copy of "data/effect/{folder}/{name}", not playing and not registered; null when missing.</summary>
    public ParticleSystem? LoadFile(string szEffectName, string szFolderName)
    {
        // An empty name gives null without a warning, so callers can pass an unset effect name.
        if (string.IsNullOrEmpty(szEffectName)) return null;
        var name = string.IsNullOrEmpty(szFolderName) ? szEffectName : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", szFolderName, szEffectName);
        var template = ResMgr.GetEffectAsset(name);
        if (template is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Load Particle File {0} failed.", name));
            return null;
        }
        var go = TemplateInstantiator.Instantiate(template);
        var audio = go.GetComponentInChildren<Engine.Audio.AudioSource>(true);
        // The volume is taken once, at load; a later change of the sound setting does not reach
        // this instance through here.
        if (audio is not null) audio.Volume = AudioSys.Instance.sysSoundVolume;
        // The particle system may sit on a child, so callers use RootOf to move the whole
        // instance.
        var ps = go.GetComponent<ParticleSystem>() ?? go.GetComponentInChildren<ParticleSystem>(true);
        if (ps is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Load Particle File {0} failed.", name));
            // The instance already exists at this point and no record will own it, so it is
            // destroyed here.
            EngineObject.Destroy(go);
            return null;
        }
        // The manager starts it when it is placed.
        ps.PlayOnAwake = false;
        // Nested systems have their own flag; one left on could start before the effect is placed.
        foreach (var child in go.GetComponentsInChildren<ParticleSystem>(true)) child.PlayOnAwake = false;
        return ps;
    }

    /// <summary>
    /// Valid only before the instance is parented: afterwards the topmost node is that of the
    /// window, role or camera, and moving or destroying it would hit the wrong object.
    /// </summary>
    private static GameObject RootOf(ParticleSystem ps) => ps.GameObject.Transform.Root.GameObject;

    // ---- playing ----

    /// <summary>A free-standing effect; plays when the player's effect detail is at least <paramref name="EffectDetail"/>.</summary>
    public int PlayEffect(string szPath, Vector3 vPos, Vector3 vScale, Vector3 vRot, string szFolderName, int EffectDetail)
    {
        if (Detail < EffectDetail) return -1;
        var ps = LoadFile(szPath, szFolderName);
        if (ps is null) return -1;
        var root = RootOf(ps);
        root.Transform.Position = vPos;
        // Any scale other than one replaces the local scale of every node; at one, the children
        // keep the scales they were loaded with.
        if (Vector3.DistanceSquared(vScale, Vector3.One) >= 1e-10f)
            foreach (var t in root.GetComponentsInChildren<Transform>(true)) t.LocalScale = vScale;
        root.Transform.LocalScale = vScale;
        root.Transform.LocalRotation = Transform.FromEuler(vRot);
        ps.Play();
        return AddEffect(new tagBaseEffectData(EEffectType.EET_Common) { Name = szPath, Position = vPos, Scale = vScale }, ps, null, "");
    }

    /// <summary>A free-standing effect sized by the scale rules; needs effect detail 4.</summary>
    public int PlayEffect(Vector3 position, Vector3 rotate, string szEffectName, Vector3 scale, EEffectScaleType eScaleType, string szFolderName)
    {
        if (Detail < 4) return -1;
        var ps = LoadFile(szEffectName, szFolderName);
        if (ps is null) return -1;
        var root = RootOf(ps);
        ApplyScaleRule(root, scale, eScaleType);
        root.Transform.Position = position;
        root.Transform.LocalRotation = Transform.FromEuler(rotate);
        ps.Play();
        var data = new tagBaseEffectData(EEffectType.EET_Common)
        {
            Name = szEffectName, Position = position, Scale = root.Transform.LocalScale, eScaleType = eScaleType,
        };
        return AddEffect(data, ps, null, "");
    }

    /// <summary>
    /// An unknown id yields a null role, which the other overload turns into -1.
    /// </summary>
    public int PlayRoleEffect(int dwRoleID, string szEffectName, string szTagNodeName, EEffectScaleType eScaleType, string szFolderName) =>
        PlayRoleEffect(RoleMgr.Instance.FindRole(dwRoleID, false, false), szEffectName, szTagNodeName, eScaleType, szFolderName);

    /// <summary>An effect bound to the role, hung on its tag node; needs effect detail 3.</summary>
    public int PlayRoleEffect(Role? role, string szEffectName, string szTagNodeName, EEffectScaleType eScaleType, string szFolderName)
    {
        if (Detail < 3 || role is null || !role.IsAttributeInited() || string.IsNullOrEmpty(szEffectName)) return -1;
        szFolderName ??= "";
        ParticleSystem? ps;
        if (TakeParked(EEffectType.EET_Role, szFolderName, szEffectName) is tagRoleEffectData data) ps = data.Particle!;
        else
        {
            ps = LoadFile(szEffectName, szFolderName);
            if (ps is null) return -1;
            data = new tagRoleEffectData { Name = szEffectName, Folder = szFolderName };
        }
        ps.Play();
        data.eScaleType = eScaleType;
        data.dwBindRoleID = role.ID;
        data.Position = role.Position;
        return AddEffect(data, ps, role, szTagNodeName, data.pSGNode);
    }

    /// <summary>A projectile from the event's caster to its target; broadcasts the event when it arrives.</summary>
    public int PlayLaunchEffect(tagHitTargetEvent evt, string szEffectName, string szTagNodeName)
    {
        // There is no effect detail check, because the projectile carries the hit event. A result
        // of -1 means that no event will be broadcast for this hit.
        var caster = RoleMgr.Instance.FindRole(evt.SrcRoleID, false, false);
        if (caster?.SceneNode is null) return -1;
        var ps = LoadFile(szEffectName, CombatFolder);
        if (ps is null) return -1;
        Vector3 start, dest;
        var target = RoleMgr.Instance.FindRole(evt.TarRoleID, false, false);
        if (target is not null && target.IsAttributeInited())
        {
            // With a usable target the flight runs from the named caster bone to the target's hit
            // point. If the bone is not found, it starts at two thirds of the caster's height.
            dest = GetBeAttackPos(target);
            if (!caster.GetBoneSpace(szTagNodeName, out start)) start = RaisedPosition(caster);
        }
        else
        {
            // Without a usable target the projectile flies 10 units straight ahead of the caster,
            // and Fly still reports the hit there.
            dest = caster.Position + caster.Forward * 10f + new Vector3(0, 0.6667f, 0);
            start = RaisedPosition(caster);
        }
        var root = RootOf(ps);
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.Position = start;
        ps.Play();
        var e = new tagLaunchEffectData
        {
            Name = szEffectName,
            Position = start,
            // The caller may reuse its event object; the projectile reports the hit it was given.
            evtHitTarget = CopyEvent(evt),
            moveSrc = start,
            moveDest = dest,
            LastTick = Tools.RunTicks,
        };
        return AddEffect(e, ps, null, "");
    }

    /// <summary>One of nNumEffect numbered hit effects ("{base}_{k:d2}") at the role's hit point.</summary>
    public int PlayBeAttackEffect(int dwRoleID, string szEffectBaseName, int nNumEffect, EEffectScaleType eScaleType)
    {
        if (Detail < 4 || IsEffectNumFull() || string.IsNullOrEmpty(szEffectBaseName) || nNumEffect <= 0) return -1;
        var role = RoleMgr.Instance.FindRole(dwRoleID, false, false);
        if (role is null || !role.IsAttributeInited()) return -1;
        int k = nNumEffect == 1 ? 1 : _random.Next(1, nNumEffect + 1);
        var name = HitEffectName(szEffectBaseName, k);
        ParticleSystem? ps;
        if (TakeParked(EEffectType.EET_BeAttack, CombatFolder, name) is tagBeAttackEffectData data)
        {
            ps = data.Particle!;
            data.pSGNode!.Transform.Rotation = data.MadeRotation;
        }
        else
        {
            ps = LoadFile(name, CombatFolder);
            if (ps is null) return -1;
            data = new tagBeAttackEffectData { Name = name, Folder = CombatFolder, MadeRotation = RootOf(ps).Transform.Rotation };
        }
        ps.Play();
        var root = RootOf(ps);
        var at = GetBeAttackPos(role);
        var scale = GetRoleEffectScale(eScaleType, role);
        root.Transform.Position = at;
        root.Transform.LocalScale = scale;
        if (role.Forward.LengthSquared() > 1e-10f) root.Transform.Rotation = Transform.LookRotation(role.Forward, Vector3.UnitY);
        data.Position = at;
        data.Scale = scale;
        data.eScaleType = eScaleType;
        return AddEffect(data, ps, null, "", root);
    }

    // "{base}_{k:d2}", made once for each effect and number.
    private string HitEffectName(string baseName, int k)
    {
        if (!_hitNames.TryGetValue(baseName, out var names) || names.Length <= k)
        {
            var grown = new string[Math.Max(k + 1, 4)];
            names?.CopyTo(grown, 0);
            _hitNames[baseName] = names = grown;
        }
        return names[k] ??= string.Format(CultureInfo.InvariantCulture, "{0}_{1:d2}", baseName, k);
    }

    /// <summary>A parked effect of that file, switched on again and rewound; null when none waits.</summary>
    private tagBaseEffectData? TakeParked(EEffectType kind, string folder, string name)
    {
        if (!_parked.TryGetValue((kind, folder, name), out var parked)) return null;
        while (parked.TryPop(out var data))
        {
            if (!EngineObject.IsAlive(data.pSGNode) || data.Particle is null || !EngineObject.IsAlive(data.Particle.GameObject)) continue;
            data.pSGNode.SetActive(true);
            data.Particle.Restart();
            return data;
        }
        return null;
    }

    // A hit or role effect that has played out is switched off and kept for the next of its file:
    // every blow lands a hit effect and swings an attack effect, and making each again from its
    // template is the fight's cost. It leaves its role with the placement its template gave it.
    private bool Park(tagBaseEffectData e)
    {
        if (e is not (tagBeAttackEffectData or tagRoleEffectData) || !EngineObject.IsAlive(e.pSGNode) || e.Particle is null
            || !EngineObject.IsAlive(e.Particle.GameObject))
            return false;
        e.pSGNode.Transform.SetParent(null, false);
        e.pSGNode.SetActive(false);
        e.dwBindRoleID = -1;
        e.bBindTagNode = false;
        var key = (e.eType, e.Folder, e.Name);
        if (!_parked.TryGetValue(key, out var parked)) _parked[key] = parked = new Stack<tagBaseEffectData>();
        parked.Push(e);
        return true;
    }

    private void DestroyParked()
    {
        foreach (var parked in _parked.Values)
            while (parked.TryPop(out var data)) data.Destroy();
    }

    /// <summary>A buff's effect on the role: one per (role, buff); asked again, it restarts.</summary>
    public int PlayBuffEffect(int dwRoleID, int dwBuffID, string szEffectName, string szTagName, EEffectScaleType eScaleType)
    {
        var role = RoleMgr.Instance.FindRole(dwRoleID, false, false);
        if (role is null || !role.IsAttributeInited()) return -1;
        for (int i = 0; i < m_listChild.Count; i++)
        {
            if (m_listChild[i] is tagBuffEffectData b && b.dwBindRoleID == dwRoleID && b.dwBuffID == dwBuffID && EngineObject.IsAlive(b.pSGNode))
            {
                b.Particle?.Restart();
                b.Particle?.Play();
                return b.EffectID;
            }
        }
        var ps = LoadFile(szEffectName, CombatFolder);
        if (ps is null) return -1;
        ps.Play();
        return AddEffect(
            new tagBuffEffectData { Name = szEffectName, dwBuffID = dwBuffID, eScaleType = eScaleType, dwBindRoleID = dwRoleID, Position = role.Position },
            ps, role, szTagName);
    }

    /// <summary>Snow (type 1) or rain in front of the main camera for aTick ms; one weather at a time.</summary>
    public int PlayWeatherEffect(byte type, int aTick)
    {
        // A non-zero end tick means weather is already running; the new request is refused and
        // does not replace it.
        if (Detail < 4 || WeatherEndTick > 0) return -1;
        var camera = MainCamera();
        if (camera is null) return -1;
        var ps = LoadFile(type == 1 ? "weather_snow" : "weather_rain", SceneFolder);
        if (ps is null) return -1;
        WeatherEndTick = Tools.RunTicks + aTick;
        // Zero or less would read as no weather in the checks on WeatherEndTick, so the end tick
        // is kept at 1 or more.
        if (WeatherEndTick <= 0) WeatherEndTick = 1;
        // The root has to be taken before parenting; afterwards RootOf would lead to the camera's
        // topmost node.
        var root = RootOf(ps);
        root.Transform.SetParent(camera.Transform, false);
        ps.Play();
        WeatherParticle = ps;
        _weatherNode = root;
        // The id is used up but no record is added, so StopEffect and ShowEffect do not find it.
        // Weather ends by its timer or through DestroyWeatherParticle.
        return m_dwCurEffectID++;
    }

    /// <summary>An effect under a window's node; needs effect detail 1.</summary>
    public int PlayEffectOnUI(GameObject parent, Vector3 localposition, Vector3 localRotation, Vector3 scale, string szEffectName, string szFolderName,
        EEffectScaleType eScaleType)
    {
        if (Detail < 1) return -1;
        var ps = LoadFile(szEffectName, szFolderName);
        if (ps is null) return -1;
        var root = RootOf(ps);
        if (EngineObject.IsAlive(parent)) root.Transform.SetParent(parent.Transform, true);
        ApplyScaleRule(root, scale, eScaleType);
        root.Transform.LocalPosition = localposition;
        root.Transform.LocalRotation = Transform.FromEuler(localRotation);
        ps.Play();
        var data = new tagBaseEffectData(EEffectType.EET_Common)
        {
            Name = szEffectName, Position = localposition, Scale = root.Transform.LocalScale, eScaleType = eScaleType,
        };
        return AddEffect(data, ps, null, "", root);
    }

    // ---- stopping ----

    /// <summary>Stops that effect alone: a loop ends at once, a one-shot lets its particles finish.</summary>
    public void StopEffect(int dwEffectID)
    {
        if (!m_mapEffect.TryGetValue(dwEffectID, out var e)) return;
        // A bound effect whose role has lost its scene node is left to Update, which deletes it.
        if (e.dwBindRoleID != -1 && RoleMgr.Instance.FindRole(e.dwBindRoleID, false, false)?.SceneNode is null) return;
        if (e.Particle is null || !EngineObject.IsAlive(e.pSGNode)) return;
        // Only the particles are stopped here. Update frees the node and drops the id once IsStop
        // reports that no particle is alive.
        if (e.Particle.Loop) e.Particle.Stop(true, StopBehavior.StopEmittingAndClear);
        else e.Particle.Stop(true, StopBehavior.StopEmitting);
    }

    public void StopBuffEffect(int dwRoleID, int dwBuffID)
    {
        // Does nothing for an unknown role; Update deletes the effects bound to it.
        if (RoleMgr.Instance.FindRole(dwRoleID, false, false) is null) return;
        for (int i = 0; i < m_listChild.Count; i++)
        {
            if (m_listChild[i] is not tagBuffEffectData b || b.dwBindRoleID != dwRoleID || b.dwBuffID != dwBuffID || !EngineObject.IsAlive(b.pSGNode)) continue;
            if (RoleMgr.Instance.FindRole(b.dwBindRoleID, false, false)?.SceneNode is null) break;
            b.Particle?.Stop(true, StopBehavior.StopEmittingAndClear);
        }
    }

    /// <summary>
    /// Stops the role's buff effects only; effects from PlayRoleEffect carry another record type
    /// and keep playing. It needs no role lookup, since the caller passes the role.
    /// </summary>
    public void DisableBuffEffect(Role role)
    {
        for (int i = 0; i < m_listChild.Count; i++)
            if (m_listChild[i] is tagBuffEffectData b && b.dwBindRoleID == role.ID && EngineObject.IsAlive(b.pSGNode))
                b.Particle?.Stop(true, StopBehavior.StopEmittingAndClear);
    }

    public void ShowEffect(int dwEffectID, bool bShow)
    {
        // Has no effect once Update has dropped the id, so callers cannot rely on an old id to
        // show an effect again.
        if (!m_mapEffect.TryGetValue(dwEffectID, out var e) || e.Particle is null || !EngineObject.IsAlive(e.pSGNode)) return;
        if (bShow) e.Particle.Play();
        else e.Particle.Stop(true, StopBehavior.StopEmittingAndClear);
    }

    /// <summary>
    /// Covers role effects and buff effects alike. Hiding only ends emission, so particles already
    /// in the air live out their time, whereas ShowEffect clears them.
    /// </summary>
    public void ShowBindRoleEffect(int dwBindRoleID, bool bShow)
    {
        if (dwBindRoleID == 0) return;
        for (int i = 0; i < m_listChild.Count; i++)
        {
            var e = m_listChild[i];
            if (e.dwBindRoleID != dwBindRoleID || e.Particle is null || !EngineObject.IsAlive(e.pSGNode)) continue;
            if (bShow) e.Particle.Play();
            else e.Particle.Stop(true, StopBehavior.StopEmitting);
        }
    }

    public void DestroyWeatherParticle()
    {
        // The fields are reset before the node is touched, so a new weather can start afterwards,
        // and calling this with none running does nothing.
        WeatherEndTick = 0;
        var ps = WeatherParticle;
        var root = _weatherNode;
        WeatherParticle = null;
        _weatherNode = null;
        if (ps is not null && EngineObject.IsAlive(ps.GameObject)) ps.Stop(true, StopBehavior.StopEmittingAndClear);
        if (!EngineObject.IsAlive(root)) return;
        // Detached from the camera before it is destroyed, as tagBaseEffectData.Destroy does for
        // its own nodes.
        root.Transform.SetParent(null, true);
        EngineObject.Destroy(root);
    }

    // ---- per frame ----

    public void Update()
    {
        for (int i = 0; i < m_listChild.Count; i++)
        {
            var e = m_listChild[i];
            if (e.dwBindRoleID != -1)
            {
                var role = RoleMgr.Instance.FindRole(e.dwBindRoleID, false, false);
                if (role is null || role.SceneNode is null || role.IsDead()) { Delete(e); continue; }
            }
            if (e is tagLaunchEffectData launch && !Fly(launch)) { Delete(e); continue; }
            if (!e.IsStop()) continue;
            if (Park(e)) DeleteList.Add(e.EffectID);
            else Delete(e);
        }
        if (DeleteList.Count > 0)
        {
            for (int i = 0; i < DeleteList.Count; i++) m_mapEffect.Remove(DeleteList[i]);
            RebuildList();
            DeleteList.Clear();
        }
        if (WeatherEndTick > 0 && Tools.RunTicks > WeatherEndTick) DestroyWeatherParticle();
    }

    /// <summary>One flight step; false when the caster is gone and the projectile goes with it, unreported.</summary>
    private bool Fly(tagLaunchEffectData e)
    {
        var caster = RoleMgr.Instance.FindRole(e.evtHitTarget.SrcRoleID, false, false);
        if (caster?.SceneNode is null) return false;
        var target = RoleMgr.Instance.FindRole(e.evtHitTarget.TarRoleID, false, false);
        bool targetLive = target is not null && target.IsAttributeInited();
        // With no usable target and a destination practically at the world origin, the projectile
        // neither moves nor reports; it stays until its particles end.
        if (!targetLive && MathF.Abs(e.moveDest.X) < 0.01f && MathF.Abs(e.moveDest.Y) < 0.01f && MathF.Abs(e.moveDest.Z) < 0.01f) return true;
        // Tested before the move, so a step that lands on the destination is reported in the next
        // Update. Arrival also holds after more than 10000 ticks without a move.
        bool arrived = e.IsTargetPathArrive();
        // The destination is renewed each frame so that the projectile homes in on a moving
        // target. After the report it keeps following while it remains.
        if (!arrived || e.bEventSended)
            e.ChangeTargetPathTarget(target is not null ? GetBeAttackPos(target) : e.moveDest);
        if (arrived && !e.bEventSended)
        {
            e.Particle?.Stop(true, StopBehavior.StopEmittingAndClear);
            // Set before the broadcast, so the hit is reported once even if a listener leads back
            // into this code.
            e.bEventSended = true;
            TGameMessage.Broadcast(GameEventType.HitTargetEvent, e.evtHitTarget);
        }
        return true;
    }

    /// <summary>
    /// Destroys the node now but leaves the record in the map until Update finishes. This is why
    /// the lookups elsewhere test whether pSGNode is alive.
    /// </summary>
    private void Delete(tagBaseEffectData e)
    {
        e.Destroy();
        DeleteList.Add(e.EffectID);
    }

    private void OnCloseMapEvent(tagGameEvent _) => OnCloseMap();

    /// <summary>Frees every effect of the closing map; effects on roles go with their roles.</summary>
    public void OnCloseMap()
    {
        for (int i = 0; i < m_listChild.Count; i++)
            if (m_listChild[i].dwBindRoleID == -1) m_listChild[i].Destroy();
        DestroyParked();
        m_mapEffect.Clear();
        m_listChild.Clear();
        DeleteList.Clear();
    }

    // ---- helpers ----

    private int AddEffect(tagBaseEffectData e, ParticleSystem ps, Role? role, string szTagNodeName, GameObject? root = null)
    {
        e.Particle = ps;
        // The root is read before BindToTagNode, while the instance is still its own topmost node.
        e.pSGNode = root ?? RootOf(ps);
        if (role is not null)
        {
            e.bBindTagNode = true;
            role.BindToTagNode(e.pSGNode, szTagNodeName ?? "");
        }
        else e.bBindTagNode = false;
        e.EffectID = m_dwCurEffectID;
        m_mapEffect[e.EffectID] = e;
        // The list is refreshed at once, so a repeated PlayBuffEffect in the same frame finds the
        // record and starts no second copy.
        RebuildList();
        m_dwCurEffectID++;
        return e.EffectID;
    }

    private void RebuildList()
    {
        m_listChild.Clear();
        foreach (var e in m_mapEffect.Values) m_listChild.Add(e);
    }

    /// <summary>A size against the standard role size, as the scale type reads it.</summary>
    public static float ScaleFactor(Vector3 v, EEffectScaleType type)
    {
        var r = m_StdRefSize;
        // For a size of (1, 2.7, 1), EEST_Y and EEST_YOutOnly give 1.5, EEST_XYZ about 1.17 and
        // EEST_XZ 1. A height of 0.9 gives 0.5 with EEST_Y, but EEST_YOutOnly never goes below 1.
        return type switch
        {
            EEffectScaleType.EEST_Y => v.Y / r.Y,
            EEffectScaleType.EEST_XYZ => (v.X / r.X + v.Y / r.Y + v.Z / r.Z) / 3f,
            EEffectScaleType.EEST_YOutOnly => MathF.Max(v.Y / r.Y, 1f),
            EEffectScaleType.EEST_XZ => (v.X / r.X + v.Z / r.Z) * 0.5f,
            _ => 1f,
        };
    }

    private static void ApplyScaleRule(GameObject root, Vector3 size, EEffectScaleType type)
    {
        if (size.LengthSquared() < 1e-10f) return;
        // Capped at 3 and applied to all axes: a height of 9 with EEST_Y gives 5, which becomes 3.
        float f = MathF.Min(ScaleFactor(size, type), 3f);
        root.Transform.LocalScale = new Vector3(f, f, f);
    }

    /// <summary>The size of a hit effect on the role; never more than 3 on any axis.</summary>
    public static Vector3 GetRoleEffectScale(EEffectScaleType eScaleType, Role role)
    {
        var v = role.Scale;
        // Returns before the cap below, so this type passes the role's scale through unchanged.
        if (eScaleType == EEffectScaleType.EEST_RoleScale) return v;
        if (role is NPC { Proto: { } proto })
        {
            // A uniform scale: a flat third axis would squash the effect into a disc.
            float s = proto.fBeAttackEffectScale;
            v = new Vector3(s, s, s);
        }
        // One axis above 3 sets all three: (4, 1, 1) becomes (3, 3, 3).
        if (v.X > 3f || v.Y > 3f || v.Z > 3f) v = new Vector3(3f, 3f, 3f);
        return v;
    }

    /// <summary>Where hits and projectiles aim on the role: its hit bone, else two thirds up.</summary>
    public static Vector3 GetBeAttackPos(Role role)
    {
        // Players are aimed at through a different bone than other roles. A model without the bone
        // falls back to RaisedPosition.
        var bone = role is Player ? "tag_hit" : "tag_body";
        return role.GetBoneSpace(bone, out var at) ? at : RaisedPosition(role);
    }

    /// <summary>
    /// A role 1.8 high gives a point 1.2 above its position.
    /// </summary>
    private static Vector3 RaisedPosition(Role role) => role.Position + new Vector3(0, role.Height * m_DefaultYOffset, 0);

    /// <summary>
    /// Copies field by field, so a field added to tagHitTargetEvent has to be added here too, or
    /// listeners receive its default value from projectiles.
    /// </summary>
    private static tagHitTargetEvent CopyEvent(tagHitTargetEvent evt) => new()
    {
        SrcRoleID = evt.SrcRoleID,
        TarRoleID = evt.TarRoleID,
        bLast = evt.bLast,
        eCause = evt.eCause,
        Misc = evt.Misc,
        Misc2 = evt.Misc2,
        Serial = evt.Serial,
    };
}
