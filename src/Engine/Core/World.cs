/*
 * Takes components through creation, enabling, start, per-frame calls, disabling and destruction,
 * and searches the scene trees. ComponentAdded registers a component in the hook lists its type
 * needs; Create and Enable then run at once if its object is active, or later from AwakenTree or
 * ApplyActivity. Enable queues the component for RunStarts, and the frame, late, GUI and quit
 * passes walk their own lists. MarkForDestruction only queues an object, and ProcessDestructions
 * runs its hooks and unlinks it. Hooks can change the lists and trees being walked, so the code
 * iterates over copies, batches or fixed counts, and sets state flags before the matching hook
 * runs.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// The scene state of one host: scenes, component registry and the hook lists in creation
/// order, pending starts, deferred destruction and the routine scheduler.
/// </summary>
public sealed class World
{
    /// <summary>
    /// Shared by every World and filled from any thread through LearnComponentTypes. The mask
    /// depends on the type alone, so two threads computing it at once get the same value.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();

    /// <summary>
    /// This list and the three below are filled in creation order. Destroyed entries stay in them
    /// until ProcessDestructions compacts, so list membership does not mean a component is live.
    /// </summary>
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _lateHooks = new();
    private readonly List<Component> _guiHooks = new();
    private readonly List<Component> _quitHooks = new();
    private readonly List<IDrawPassParticipant> _drawers = new();
    /// <summary>
    /// May hold stale or repeated entries, because Disable does not take a component out; RunStarts
    /// filters them.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private readonly List<SceneObject> _detachBatch = new();
    /// <summary>
    /// Compares lists by identity, so many siblings destroyed together lead to one compaction of
    /// their shared list.
    /// </summary>
    private readonly HashSet<List<SceneObject>> _listsToCompact = new(ReferenceEqualityComparer.Instance);
    private long _sequence;
    /// <summary>
    /// Destroyed components that may still sit in the hook or drawer lists. A component counts once
    /// even if it is in several lists.
    /// </summary>
    private int _deadInLists;

    internal World(Func<long> frame)
    {
        ActiveScene = new Scene("Main");
        PersistentScene = new Scene("KeptAcrossLoads");
        Routines = new RoutineScheduler(frame);
    }

    /// <summary>The scene that new root objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The routine scheduler.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Screen size in canvas units at the root of layout.</summary>
    public Vector2 ScreenSize { get; internal set; } = new(1280, 720);

    /// <summary>Components currently registered for per-frame hooks (live ones and not yet compacted).</summary>
    public int FrameHookCount => _frameHooks.Count;

    /// <summary>Components that take part in the draw pass, in draw order.</summary>
    internal IReadOnlyList<IDrawPassParticipant> Drawers => _drawers;

    /// <summary>The loaded scenes: the active one, then the kept one.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    /// <summary>Replaces the active scene with a new empty one; kept objects stay.</summary>
    public Scene LoadScene(string name)
    {
        // Destruction is immediate here, not queued. The hooks of the old objects still see the
        // old scene as ActiveScene, because the swap comes after them.
        DestroyRoots(ActiveScene);
        ActiveScene = new Scene(name);
        return ActiveScene;
    }

    /// <summary>
    /// Finds out ahead, on any thread, which hooks components of these types have, so that the
    /// first one of each added on the main thread does not pay for the reflection that finds out.
    /// Types that are not concrete components are passed over.
    /// </summary>
    public static void LearnComponentTypes(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            // Open generic types are skipped too, since no instance of one can exist.
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters)
            {
                HookCache.GetOrAdd(type, FindHooks);
            }
        }
    }

    /// <summary>
    /// Registers a component that is already attached to its object. With runHooks false, only
    /// registration happens, so a whole tree can be built first and then woken by AwakenTree.
    /// </summary>
    internal void ComponentAdded(Component c, bool runHooks)
    {
        c.Sequence = ++_sequence;
        var mask = HookCache.GetOrAdd(c.GetType(), FindHooks);
        c.Hooks = mask;
        if ((mask & HookMask.Frame) != 0)
        {
            _frameHooks.Add(c);
        }

        if ((mask & HookMask.LateFrame) != 0)
        {
            _lateHooks.Add(c);
        }

        if ((mask & HookMask.Gui) != 0)
        {
            _guiHooks.Add(c);
        }

        if ((mask & HookMask.Quit) != 0)
        {
            _quitHooks.Add(c);
        }

        if (c is IDrawPassParticipant d)
        {
            InsertDrawer(d);
        }

        // On an inactive object nothing runs yet; ApplyActivity creates the component when the
        // object first becomes active.
        if (runHooks && c.SceneObject.ActiveInHierarchy)
        {
            Create(c);
            Enable(c);
        }
    }

    /// <summary>Runs creation and enable hooks for a freshly built tree whose components were added without hooks.</summary>
    internal void AwakenTree(SceneObject root)
    {
        // An inactive branch is left uncreated as a whole, and ApplyActivity creates its
        // components once it is activated.
        if (!root.ActiveInHierarchy || root.IsDestroyed)
        {
            return;
        }

        foreach (var c in root.ComponentList.ToArray())
        {
            // A hook of an earlier component may have destroyed this one, or toggled the object's
            // activity and so created it already.
            if (!c.IsDestroyed && !c.Created)
            {
                Create(c);
                Enable(c);
            }
        }

        foreach (var child in root.ChildList.ToArray())
        {
            AwakenTree(child);
        }
    }

    internal void EnabledChanged(Component c)
    {
        // Nothing is lost by returning: Enable reads the Enabled flag itself when the object is
        // activated or the component is created.
        if (!c.SceneObject.ActiveInHierarchy || !c.Created)
        {
            return;
        }

        if (c.Enabled)
        {
            Enable(c);
        }
        else
        {
            Disable(c);
        }
    }

    /// <summary>
    /// Brings the effective activity in line after the own flag or the parent changed. Setting the
    /// own flag under an inactive parent gives false before and after, so no hook runs.
    /// </summary>
    internal void RefreshActivity(SceneObject o)
    {
        var parentActive = o.Parent?.ActiveInHierarchy ?? true;
        var now = parentActive && o.ActiveFlagInternal;
        if (now == o.ActiveInHierarchy)
        {
            return;
        }

        ApplyActivity(o, now);
    }

    private void ApplyActivity(SceneObject o, bool active)
    {
        // Must come before the hooks, because Enable refuses to run while ActiveInHierarchy is
        // false.
        o.SetActiveInHierarchy(active);
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (!c.Created)
                {
                    Create(c);
                }

                Enable(c);
            }
            else
            {
                Disable(c);
                // Deactivating the object ends the component's routines even if it was already
                // disabled; EnabledChanged alone does not stop them.
                Routines.StopAll(c);
            }

            if (o.IsDestroyed || o.ActiveInHierarchy != active)
            {
                return; // a hook changed the activity again; that change has run its own hooks
            }
        }

        foreach (var child in o.ChildList.ToArray())
        {
            // A child whose own flag is off stays inactive when the parent is activated, so its
            // whole branch is skipped.
            var childNow = active && child.ActiveFlagInternal;
            if (childNow != child.ActiveInHierarchy && !child.IsDestroyed)
            {
                ApplyActivity(child, childNow);
            }
        }
    }

    internal void RunStarts()
    {
        // Starts may create further components; those start in this same step.
        for (var round = 0; _pendingStart.Count > 0 && round < 64; round++)
        {
            // Moving the entries to a second list lets Enable add to _pendingStart while start
            // hooks run, without disturbing this loop.
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                // Enabling, disabling and enabling again before this step leaves two entries: the
                // first runs the start hook, the second finds Started set. A component that is
                // disabled now is dropped, and Enable queues it again later.
                if (c.IsDestroyed || c.Started || !c.EnableHookRan)
                {
                    continue;
                }

                // Set before the call, so a start hook that throws is not run again.
                c.Started = true;
                Invoke(c, "start", static x => x.OnStart());
            }

            _startBatch.Clear();
        }
    }

    internal void RunFrameHooks()
    {
        var list = _frameHooks;
        // Components added during the loop wait for the next call. Entries leave this list only in
        // ProcessDestructions.
        var count = list.Count;
        var i = 0;

        // One protected region around the whole loop keeps the common path tight; after a
        // failure the loop resumes with the next component.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    if (c.Ticking)
                    {
                        c.OnFrame();
                    }
                }
            }
            catch (Exception ex)
            {
                ReportHookFailure(list[i], "per-frame", ex);
                // The index lives outside the try block, so it still points at the component that
                // failed. With 5 entries and a failure at 2, the loop resumes at 3; without this
                // step it would call the same component again.
                i++;
            }
        }
    }

    internal void RunLateHooks()
    {
        var list = _lateHooks;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Ticking)
            {
                Invoke(c, "late", static x => x.OnLateFrame());
            }
        }
    }

    internal void RunGuiHooks()
    {
        var list = _guiHooks;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Ticking)
            {
                // Reset for each component, so a scale set by one GUI hook does not carry over to
                // the next.
                ImmediateGui.Scale = Vector2.One;
                Invoke(c, "GUI", static x => x.OnGui());
            }
        }
    }

    internal void RunQuitHooks()
    {
        foreach (var c in _quitHooks.ToArray())
        {
            // Disabled components get the quit hook as well; those that were never created do not.
            if (!c.IsDestroyed && c.Created)
            {
                Invoke(c, "quit", static x => x.OnQuit());
            }
        }
    }

    internal void MarkForDestruction(EngineObject obj)
    {
        // The mark on the object answers "already queued" at once; a search of the queue made
        // destroying many objects in one frame cost the square of their number.
        if (!obj.IsMarkedForDestruction)
        {
            obj.IsMarkedForDestruction = true;
            _destroyQueue.Add(obj);
        }
    }

    internal void ProcessDestructions()
    {
        // Destruction hooks may queue more objects, and these go in the same call.
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroyBatch)
            {
                if (o is SceneObject so)
                {
                    // Hooks run now; the object leaves its list below, with the rest of the batch.
                    if (!so.IsDestroyed)
                    {
                        // Two passes, so the disable hooks of the whole tree run before its first
                        // destruction hook.
                        DisableTree(so);
                        DestroyTree(so);
                        _detachBatch.Add(so);
                    }
                }
                else
                {
                    DestroyNow(o);
                }
            }

            _destroyBatch.Clear();
            DetachBatch();
        }

        // Compacts only when the dead are many and exceed a quarter of the three lists' entries.
        // With 300 dead, 1000 entries trigger it (1200 > 1000) but 1300 do not.
        if (_deadInLists > 256 && _deadInLists * 4 > _frameHooks.Count + _lateHooks.Count + _guiHooks.Count)
        {
            _frameHooks.RemoveAll(static c => c.IsDestroyed);
            _lateHooks.RemoveAll(static c => c.IsDestroyed);
            _guiHooks.RemoveAll(static c => c.IsDestroyed);
            _quitHooks.RemoveAll(static c => c.IsDestroyed);
            _drawers.RemoveAll(static d => ((Component)d).IsDestroyed);
            _deadInLists = 0;
        }
    }

    // Every root of a scene goes, in order, and the list is emptied once at the end instead of
    // being searched once per root.
    private void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray())
        {
            if (!root.IsDestroyed)
            {
                DisableTree(root);
                DestroyTree(root);
            }
        }

        scene.RootList.RemoveAll(static r => r.IsDestroyed);
    }

    // Removing each destroyed object from its list on its own costs a search and a shift per
    // object, the square of the number when many siblings go in one frame; every list that lost
    // an entry is compacted once instead.
    private void DetachBatch()
    {
        if (_detachBatch.Count == 0)
        {
            return;
        }

        foreach (var o in _detachBatch)
        {
            // The list must be read before ForgetParent, because without a parent OwnerList
            // answers with the scene's roots.
            _listsToCompact.Add(o.OwnerList);
            o.ForgetParent();
        }

        foreach (var list in _listsToCompact)
        {
            // Relies on DestroyTree having set IsDestroyed; live siblings keep their order.
            list.RemoveAll(static x => x.IsDestroyed);
        }

        _listsToCompact.Clear();
        _detachBatch.Clear();
    }

    /// <summary>
    /// Destroys without the queue and unlinks the object itself, where ProcessDestructions leaves
    /// scene objects to DetachBatch.
    /// </summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case Component c:
                DestroyComponent(c);
                // Comes after the destruction hook, so the component is still in its object's list
                // while that hook runs.
                ObjectLists.Remove(c.SceneObject.ComponentList, c);
                break;
            case SceneObject o:
                DisableTree(o);
                DestroyTree(o);
                o.DetachFromParent();
                break;
        }
    }

    internal void DestroyAll()
    {
        // The copy fixes both scenes before any hook runs, since the property reads ActiveScene
        // only when enumerated.
        foreach (var scene in LoadedScenes.ToArray())
        {
            DestroyRoots(scene);
        }

        _destroyQueue.Clear();
        Routines.Clear();
    }

    internal SceneObject? FindByPath(string path)
    {
        // Empty parts are dropped, so "/Main//Load" searches for Main, then Load, and "/" finds
        // nothing.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.RootList)
            {
                if (root.Name != parts[0] || root.IsDestroyed || !root.ActiveInHierarchy)
                {
                    continue;
                }

                // If the rest of the path is missing here, the search goes on with the next root
                // of the same name. FindChild, in contrast, commits to the first match at each
                // level.
                var found = FindActiveBelow(root, parts, 1);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.RootList)
            {
                // Each root is searched to its full depth before the next one, so a deep match
                // under an early root wins over a later root.
                var found = FindNameBelow(root, name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal T? FindFirst<T>()
        where T : class
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.RootList)
            {
                // Leaves out inactive objects by default, but a disabled component on an active
                // object is still found.
                var found = root.GetComponentInChildren<T>();
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal Component? FindFirst(Type type)
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.RootList)
            {
                var found = FindTypeBelow(root, type);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActiveBelow(SceneObject node, string[] parts, int index)
    {
        // The index counts the parts matched so far. For "A/B" the root A starts at 1, and child B
        // is reached with 2, the length, so B is returned.
        if (index == parts.Length)
        {
            return node;
        }

        foreach (var child in node.ChildList)
        {
            if (child.Name == parts[index] && !child.IsDestroyed && child.ActiveInHierarchy)
            {
                var found = FindActiveBelow(child, parts, index + 1);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindNameBelow(SceneObject node, string name)
    {
        // An inactive node rules out everything below it, so the search need not descend.
        if (node.IsDestroyed || !node.ActiveInHierarchy)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.ChildList)
        {
            var found = FindNameBelow(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static Component? FindTypeBelow(SceneObject node, Type type)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy)
        {
            return null;
        }

        var own = node.GetComponent(type);
        if (own != null)
        {
            return own;
        }

        foreach (var child in node.ChildList)
        {
            var found = FindTypeBelow(child, type);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private void InsertDrawer(IDrawPassParticipant d)
    {
        // Stable by draw order, then creation order.
        var i = _drawers.Count;
        // The strict comparison puts a new drawer after those of equal order: adding 5 to 0, 5, 5,
        // 9 inserts it at index 3.
        while (i > 0 && _drawers[i - 1].DrawOrder > d.DrawOrder)
        {
            i--;
        }

        _drawers.Insert(i, d);
    }

    /// <summary>Re-sorts a drawer after its draw order changed.</summary>
    internal void DrawOrderChanged(IDrawPassParticipant d)
    {
        // Taken out first, so that it is not listed twice; a drawer that is not listed is left
        // out.
        if (_drawers.Remove(d))
        {
            InsertDrawer(d);
        }
    }

    private void Create(Component c)
    {
        // Set before the hook, so a hook that toggles activity cannot cause a second creation, and
        // one that throws still counts as created.
        c.Created = true;
        Invoke(c, "creation", static x => x.OnCreate());
    }

    private void Enable(Component c)
    {
        // Callers may call this freely: it does nothing when already enabled, and catches a
        // creation hook that destroyed, disabled or deactivated the component.
        if (c.IsDestroyed || !c.Enabled || c.EnableHookRan || !c.Created || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        c.EnableHookRan = true;
        // Queued before the enable hook, so the start still happens if that hook throws. Enabling
        // again after the start does not queue it.
        if (!c.Started)
        {
            _pendingStart.Add(c);
        }

        Invoke(c, "enable", static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        // Pairs each disable hook with an earlier enable hook, so repeated calls during
        // destruction do nothing.
        if (!c.EnableHookRan)
        {
            return;
        }

        c.EnableHookRan = false;
        Invoke(c, "disable", static x => x.OnDisable());
    }

    private void DisableTree(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
        {
            Disable(c);
        }

        foreach (var child in o.ChildList.ToArray())
        {
            DisableTree(child);
        }
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        // Set before the components' hooks, so a nested call returns at once and a hook cannot add
        // components to this object.
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList.ToArray())
        {
            DestroyComponent(c);
        }

        foreach (var child in o.ChildList.ToArray())
        {
            DestroyTree(child);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Needed when a component is destroyed alone; after DisableTree it acts only if a hook has
        // enabled the component again.
        Disable(c);
        Routines.StopAll(c);
        // A component that was never created gets no destruction hook.
        if (c.Created)
        {
            Invoke(c, "destruction", static x => x.OnDestroyed());
        }

        Routines.StopAll(c); // routines started by the destruction hook end too
        // Set after the hook, so lookups such as GetComponent still return the component while it
        // runs.
        c.IsDestroyed = true;
        if (c.Hooks != HookMask.None || c is IDrawPassParticipant)
        {
            _deadInLists++;
        }
    }

    /// <summary>
    /// Contains a failing hook: the exception is logged and the caller goes on to its next step.
    /// The hook name serves only the log message.
    /// </summary>
    private static void Invoke(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportHookFailure(c, hook, ex);
        }
    }

    private static void ReportHookFailure(Component c, string hook, Exception ex)
    {
        var where = c.HasOwner ? c.SceneObject.Path : "(detached)";
        EngineLog.Exception($"{c.GetType().Name} {hook} hook failed on '{where}'", ex);
    }

    /// <summary>
    /// Covers just the hooks that are called from lists. Creation, enable, start, disable and
    /// destruction hooks are called directly and need no bit.
    /// </summary>
    private static HookMask FindHooks(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Component.OnFrame)))
        {
            mask |= HookMask.Frame;
        }

        if (Overrides(type, nameof(Component.OnLateFrame)))
        {
            mask |= HookMask.LateFrame;
        }

        if (Overrides(type, nameof(Component.OnGui)))
        {
            mask |= HookMask.Gui;
        }

        if (Overrides(type, nameof(Component.OnQuit)))
        {
            mask |= HookMask.Quit;
        }

        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        // Asks for the version without parameters, so an overload that takes arguments does not
        // count.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must lie in Component, which rules out an unrelated method hiding
        // the hook with "new". An override inherited from a class in between counts too.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
