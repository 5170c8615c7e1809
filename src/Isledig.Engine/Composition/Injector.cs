using System.Collections.Concurrent;
using System.Reflection;
using Autofac;

namespace Isledig.Engine.Composition;

/// <summary>Raised when a required receiver has nothing bound for it.</summary>
public sealed class MissingBindingException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Fills <see cref="ReceiveAttribute"/> members from a container: fields and properties first, then receiving methods.</summary>
public static class Injector
{
    private sealed record Plan(MemberInfo[] Members, MethodInfo[] Methods);

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    public static bool HasReceivers(Type type)
    {
        var p = PlanFor(type);
        return p.Members.Length > 0 || p.Methods.Length > 0;
    }

    public static void Inject(object target, IComponentContext scope)
    {
        var plan = PlanFor(target.GetType());
        foreach (var m in plan.Members)
        {
            var attr = m.GetCustomAttribute<ReceiveAttribute>()!;
            var type = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            var value = Resolve(scope, type, attr.Id, attr.Optional, target, m.Name);
            if (value is null) continue;
            if (m is FieldInfo fi) fi.SetValue(target, value);
            else ((PropertyInfo)m).SetValue(target, value);
        }
        foreach (var method in plan.Methods)
        {
            var ps = method.GetParameters();
            var args = new object?[ps.Length];
            for (var i = 0; i < ps.Length; i++)
            {
                var pa = ps[i].GetCustomAttribute<ReceiveAttribute>();
                args[i] = Resolve(scope, ps[i].ParameterType, pa?.Id, pa?.Optional ?? false, target, $"{method.Name}({ps[i].Name})");
            }
            try
            {
                method.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private static object? Resolve(IComponentContext scope, Type type, string? id, bool optional, object target, string member)
    {
        try
        {
            if (id is null)
            {
                if (scope.TryResolve(type, out var v)) return v;
            }
            else if (scope.TryResolveKeyed(id, type, out var kv)) return kv;
        }
        catch (Autofac.Core.DependencyResolutionException e)
        {
            throw new MissingBindingException($"{target.GetType().Name}.{member}: cannot build {type.Name}{(id is null ? "" : $" \"{id}\"")}: {e.InnerException?.Message ?? e.Message}", e);
        }
        if (optional) return null;
        throw new MissingBindingException($"{target.GetType().Name}.{member}: nothing is bound for {type.Name}{(id is null ? "" : $" with id \"{id}\"")}.");
    }

    private static Plan PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var members = new List<MemberInfo>();
        var methods = new List<MethodInfo>();
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse(); // base class receivers first
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var c in chain)
        {
            members.AddRange(c.GetFields(flags).Where(f => f.IsDefined(typeof(ReceiveAttribute))));
            members.AddRange(c.GetProperties(flags).Where(p => p.IsDefined(typeof(ReceiveAttribute)) && p.CanWrite));
            methods.AddRange(c.GetMethods(flags).Where(m => m.IsDefined(typeof(ReceiveAttribute))));
        }
        return new Plan(members.ToArray(), methods.ToArray());
    });
}
