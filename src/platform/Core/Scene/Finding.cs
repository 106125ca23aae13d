using System.Reflection;

namespace CorridorDash.Platform;

public sealed partial class World
{
    // Searches see only active objects of the loaded scenes (and those kept across loads), in
    // hierarchy order: scenes in load order, roots in order, parents before children. Searches by
    // type return the components of those objects whether a behaviour is enabled or not.

    // The searches walk the hierarchy with a small matcher struct rather than a delegate, so that
    // a search made every frame costs no closure.

    interface IMatch { bool Test(SceneObject o); }

    readonly struct NameMatch(string name) : IMatch { public bool Test(SceneObject o) => o.name == name; }
    readonly struct TagMatch(string tag) : IMatch { public bool Test(SceneObject o) => o.tag == tag; }

    SceneObject? Search<M>(M match) where M : IMatch
    {
        for (int s = 0; s <= Scenes.LoadedCount; s++)
        {
            var roots = Scenes.Loaded(s).roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = SearchIn(roots[i], match);
                if (r != null) return r;
            }
        }
        return null;
    }

    SceneObject? SearchIn<M>(SceneObject o, M match) where M : IMatch
    {
        if (!Searchable(o)) return null;
        if (match.Test(o)) return o;
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = SearchIn(ch[i].gameObject, match);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> below and on <paramref name="o"/>, in hierarchy order.</summary>
    T? FirstOfTypeIn<T>(SceneObject o) where T : class
    {
        if (!Searchable(o)) return null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].destroyed) return t;
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = FirstOfTypeIn<T>(ch[i].gameObject);
            if (r != null) return r;
        }
        return null;
    }

    void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!Searchable(o)) return;
        if (o.tag == tag) into.Add(o);
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) CollectTagged(ch[i].gameObject, tag, into);
    }

    void CollectOfType<T>(SceneObject o, List<T> into) where T : class
    {
        if (!Searchable(o)) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].destroyed) into.Add(t);
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) CollectOfType(ch[i].gameObject, into);
    }

    void Collect(SceneObject o, Action<SceneObject> visit)
    {
        if (!Searchable(o)) return;
        visit(o);
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].gameObject, visit);
    }

    /// <summary>Visits every active object of the loaded scenes in hierarchy order.</summary>
    public void ForEachActive(Action<SceneObject> visit)
    {
        for (int s = 0; s <= Scenes.LoadedCount; s++)
        {
            var roots = Scenes.Loaded(s).roots.ToArray();
            foreach (var r in roots) Collect(r, visit);
        }
    }

    public SceneObject? FindByName(string name) => Search(new NameMatch(name));
    public SceneObject? FindByTag(string tag) => Search(new TagMatch(tag));

    public SceneObject[] FindAllByTag(string tag)
    {
        var l = new List<SceneObject>();
        FindAllByTag(tag, l);
        return l.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects tagged <paramref name="tag"/>, in hierarchy order; no allocation once the list has room.</summary>
    public void FindAllByTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        for (int s = 0; s <= Scenes.LoadedCount; s++)
        {
            var roots = Scenes.Loaded(s).roots;
            for (int i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, results);
        }
    }

    public T? FindFirstOfType<T>() where T : class
    {
        for (int s = 0; s <= Scenes.LoadedCount; s++)
        {
            var roots = Scenes.Loaded(s).roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = FirstOfTypeIn<T>(roots[i]);
                if (r != null) return r;
            }
        }
        return null;
    }

    public T[] FindAllOfType<T>() where T : class
    {
        var l = new List<T>();
        FindAllOfType(l);
        return l.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) like <see cref="FindAllOfType{T}()"/>; no allocation once the list has room.</summary>
    public void FindAllOfType<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int s = 0; s <= Scenes.LoadedCount; s++)
        {
            var roots = Scenes.Loaded(s).roots;
            for (int i = 0; i < roots.Count; i++) CollectOfType(roots[i], results);
        }
    }

    /// <summary>Sends a named-object message: skipped (false) when no active object has that name.</summary>
    public bool SendMessageTo(string objectName, string method, object? argument = null)
    {
        var o = FindByName(objectName);
        if (o == null) return false;
        Messaging.Send(o, method, argument ?? Messaging.NoArgument);
        return true;
    }
}

/// <summary>
/// Named-object messages: an operation called by name, with one argument or none, on every
/// behaviour of an object that has it. Lookups are cached per class and operation name.
/// </summary>
public static class Messaging
{
    /// <summary>Marks a message sent without argument.</summary>
    public static readonly object NoArgument = new();
    static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();

    static MethodInfo[] Lookup(Type t, string method)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, method), out var ms)) return ms;
            // Those without a parameter first, then those with one, each in declaration order.
            var all = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var found = new List<MethodInfo>();
            for (int n = 0; n <= 1; n++)
                foreach (var m in all)
                    if (m.Name == method && !m.IsGenericMethodDefinition && m.GetParameters().Length == n) found.Add(m);
            ms = found.ToArray();
            cache[(t, method)] = ms;
            return ms;
        }
    }

    public static void Send(SceneObject target, string method, object? argument)
    {
        if (target.destroyed) return;
        bool noArg = ReferenceEquals(argument, NoArgument);
        foreach (var c in target.components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            var ms = Lookup(c.GetType(), method);
            if (ms.Length == 0) continue;
            MethodInfo? pick = null;
            object?[]? args = null;
            foreach (var m in ms)
            {
                var ps = m.GetParameters();
                if (noArg && ps.Length == 0) { pick = m; args = null; break; }
                if (!noArg && ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                { pick = m; args = new[] { argument }; break; }
                if (noArg && ps.Length == 1 && ps[0].HasDefaultValue) { pick = m; args = new[] { ps[0].DefaultValue }; }
            }
            if (pick == null)
            {
                Log.Error($"{c.GetType().Name}.{method} on '{target.name}' does not take {(noArg ? "no argument" : argument?.GetType().Name ?? "null")}; message ignored");
                continue;
            }
            var call = Caller(pick);
            if (call != null)
            {
                try { call(pick, c, args?[0]); }
                catch (Exception e) { World.Current.ReportHookError(b, method, e); }
                continue;
            }
            try { pick.Invoke(c, args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                World.Current.ReportHookError(b, method, e.InnerException);
            }
        }
    }

    // A message runs through a delegate bound to the receiver rather than through reflection's
    // invoke, which builds and compiles a calling stub of its own on a method's second call (some
    // milliseconds, in the frame the result panel opens). One caller per parameter type; methods
    // a plain delegate cannot reach (a value returned, a by-reference parameter) keep the invoke.
    static readonly Dictionary<MethodInfo, Action<MethodInfo, object, object?>?> callers = new();

    static Action<MethodInfo, object, object?>? Caller(MethodInfo m)
    {
        lock (callers)
        {
            if (callers.TryGetValue(m, out var call)) return call;
            call = null;
            var ps = m.GetParameters();
            if (m.ReturnType == typeof(void) && !m.ContainsGenericParameters && (ps.Length == 0 || !ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer))
            {
                try
                {
                    var helper = ps.Length == 0
                        ? typeof(Messaging).GetMethod(nameof(CallPlain), BindingFlags.NonPublic | BindingFlags.Static)!
                        : typeof(Messaging).GetMethod(nameof(CallWith), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ps[0].ParameterType);
                    call = helper.CreateDelegate<Action<MethodInfo, object, object?>>();
                }
                catch (ArgumentException) { call = null; }
            }
            callers[m] = call;
            return call;
        }
    }

    static void CallPlain(MethodInfo m, object target, object? _) => ((Action)Delegate.CreateDelegate(typeof(Action), target, m))();
    static void CallWith<T>(MethodInfo m, object target, object? argument) => ((Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, m))((T)argument!);
}

/// <summary>Work posted from other threads, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    readonly Queue<Action> queue = new();
    readonly List<Action> batch = new();

    public void Post(Action work) { lock (queue) queue.Enqueue(work); }

    internal void Drain()
    {
        lock (queue)
        {
            if (queue.Count == 0) return;
            batch.AddRange(queue);
            queue.Clear();
        }
        foreach (var a in batch)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"main-thread work failed: {e.GetType().Name}: {e.Message}"); }
        }
        batch.Clear();
    }
}
