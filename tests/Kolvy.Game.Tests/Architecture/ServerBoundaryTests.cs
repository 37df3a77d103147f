/*
 * Checks the line between phone and server in three ways. Reflection on the services assembly
 * shows which types, setters and internals are open to others. TypeWalk follows public signatures
 * from the phone's types and records how each type is reached, without creating an object.
 * InstanceWalk follows live objects from a phone installed against a real CloudBackend, which also
 * shows what hides behind an interface or a base type. Both walks open only types that IsOurs
 * accepts, and their results are compared with ServerTypes; the walk over types is compared with
 * RuleTypes too.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Cloud.Messaging;
using Kolvy.Services.Cloud.RemoteConfig;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Tests.Architecture;

/// <summary>
/// What a phone holds reaches only what a phone's connection carries: from the objects the game is given (its
/// world, the cloud device and its clients, the device's services) no public member leads to the server's objects,
/// and the rules' types cannot be named outside the cloud.
/// </summary>
public class ServerBoundaryTests
{
    private static readonly Assembly Services = typeof(CloudBackend).Assembly;
    /// <summary>
    /// Equal to RuleTypeReferences.RulesNamespace but declared apart, so a renamed namespace must
    /// be changed in both.
    /// </summary>
    private const string RulesNamespace = "Kolvy.Services.Cloud.Database";

    /// <summary>The server's own types: the backend and what it keeps, the rules, the stores, the queue the runner serves.</summary>
    private static readonly HashSet<Type> ServerTypes =
    [
        typeof(CloudBackend), typeof(CloudOptions), typeof(AuthServer), typeof(DatabaseInstance), typeof(MetaStore),
        typeof(RemoteConfigServer), typeof(MessagingServer), typeof(PushStore), typeof(SharedQueue),
        typeof(ProviderTokenSigner), typeof(IdTokens), typeof(DeviceSecrets), typeof(SignUpPace),
        typeof(ITreeStore), typeof(StoreWriter), typeof(ProfileReads), typeof(RuleContext),
    ];

    /// <summary>The types of the phone's objects as the game holds them.</summary>
    private static readonly Type[] PhoneTypes = [typeof(World), typeof(CloudDevice), typeof(DeviceServices)];

    /// <summary>
    /// Uses the same name filter as RuleTypeReferences.RuleTypeNames, but yields the types
    /// themselves, since visibility and reachability cannot be judged from names. The assembly is
    /// scanned anew on each enumeration.
    /// </summary>
    private static IEnumerable<Type> RuleTypes =>
        StaticFieldRule.TypesOf(Services).Where(t => t.Namespace == RulesNamespace && !t.IsNested && !t.Name.Contains('<')
            && (t.Name.StartsWith("Security", StringComparison.Ordinal) || t.Name.StartsWith("Rule", StringComparison.Ordinal)
                || t.Name.StartsWith("Quota", StringComparison.Ordinal) || t.Name is "ProfileReads" or "WriteSize"));

    [Fact]
    public void The_rules_types_are_the_clouds_alone()
    {
        var names = RuleTypes.Select(t => t.Name.Split('`')[0]).ToHashSet();
        // Shows that the filter still finds the rules; with an empty list the visibility check
        // below would pass for nothing.
        Assert.Superset(new HashSet<string> { "SecurityLimits", "SecurityRules", "SecurityRule", "RuleContext", "RuleQuotas",
            "RuleScope", "RuleShape", "QuotaTake", "ProfileReads", "WriteSize" }, names);
        // IsVisible is true only if the type and the types around it are public, so an internal
        // type is not listed.
        var visible = RuleTypes.Where(t => t.IsVisible).Select(t => t.Name).ToList();
        Assert.True(visible.Count == 0, "rule types the game could name: " + string.Join(", ", visible));
    }

    [Fact]
    public void The_servers_types_cannot_be_named_outside_the_cloud_and_its_host()
    {
        // SharedQueue may be public, but it stays in ServerTypes, so the walks still report a
        // phone that reaches it.
        var visible = ServerTypes.Where(t => t.IsVisible && t != typeof(SharedQueue)).Select(t => t.Name).ToList();
        Assert.True(visible.Count == 0, "server types the game could name: " + string.Join(", ", visible));
    }

    public static TheoryData<Type, string> ProviderAccounts => new()
    {
        { typeof(Kolvy.Services.GamesService.ScriptedGamesService), "AccountId" },
        { typeof(Kolvy.Services.Social.ScriptedSocialLogin), "AccountId" },
        { typeof(Kolvy.Services.Social.ScriptedSocialLogin), "RememberedAccountId" },
    };

    /// <summary>A provider signs its tokens for the phone's own account: the phone cannot name another's.</summary>
    [Theory]
    [MemberData(nameof(ProviderAccounts))]
    public void The_account_a_providers_token_is_made_for_is_set_by_the_host_alone(Type provider, string account)
    {
        var property = provider.GetProperty(account);
        Assert.NotNull(property);
        Assert.True(property.GetMethod is { IsPublic: true }, "the game reads the account");
        // SetMethod also returns a non-public setter, so an internal one, or none, passes and only
        // a public one fails.
        Assert.False(property.SetMethod is { IsPublic: true }, $"the game can set {provider.Name}.{account}");
    }

    [Fact]
    public void The_cloud_lends_its_internals_to_no_project_of_the_game()
    {
        // The attribute may carry a key after the name, as in "Name, PublicKey=...", so only the
        // part before the first comma is compared.
        var lent = Services.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName.Split(',')[0]).ToList();
        Assert.NotEmpty(lent);
        var game = typeof(UserDataSecure).Assembly.GetName().Name;
        var figures = typeof(Kolvy.Figures.GameFigures).Assembly.GetName().Name;
        Assert.DoesNotContain(game, lent);
        Assert.DoesNotContain(figures, lent);
    }

    [Fact]
    public void The_figures_both_share_depend_on_no_project_of_ours()
    {
        var figures = typeof(Kolvy.Figures.GameFigures).Assembly;
        Assert.DoesNotContain(figures.GetReferencedAssemblies(), a => a.Name?.StartsWith("Kolvy", StringComparison.OrdinalIgnoreCase) == true);
        Assert.Contains(typeof(UserDataSecure).Assembly.GetReferencedAssemblies(), a => a.Name == figures.GetName().Name);
        // the arena's points are the game's: they live with its figures, not with the rules
        Assert.Null(Services.GetType($"{RulesNamespace}.FightPoints"));
    }

    [Fact]
    public void No_public_member_of_a_phones_types_leads_to_a_server_type()
    {
        // Maps each type reached to the first path that led there, which the failure message
        // prints.
        var reached = TypeWalk.From(PhoneTypes);
        // the walk goes where the game goes: its clients, what they hand back and what its callbacks are given
        Assert.Superset(new HashSet<Type> { typeof(AuthClient), typeof(CloudUser), typeof(DatabaseClient), typeof(DatabaseReference),
            typeof(DataSnapshot), typeof(MutableData), typeof(RemoteConfigClient), typeof(MessagingClient), typeof(DeviceFaults),
            typeof(IDeviceClock), typeof(ServiceBag) }, reached.Keys.ToHashSet());
        var found = reached.Where(r => ServerTypes.Contains(r.Key) || RuleTypes.Contains(r.Key)).Select(r => $"{r.Key.Name} by {r.Value}").ToList();
        Assert.True(found.Count == 0, "the phone reaches the server's types:\n  " + string.Join("\n  ", found));
    }

    [Fact]
    public void A_phone_as_the_runner_makes_it_holds_none_of_the_servers_objects()
    {
        var serverClock = new ManualDeviceClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        using var cloud = new CloudBackend(new CloudOptions { Clock = serverClock });
        // Both clocks have the same class, which is not a server type, so only a comparison by
        // reference can tell the phone's from the server's.
        var phoneClock = new ManualDeviceClock(serverClock.UtcNow.AddDays(1));
        using var world = new World(new WorldOptions { Name = "phone", Clock = phoneClock });
        var services = world.WithCurrent(() => DeviceServices.Install(world, cloud, "device-1", KolvySettings.Defaults(), new NoHttp()));
        var device = services.Cloud;
        // The phone signs in and takes a database reference before the walk, so that objects these
        // steps leave on its public surface are walked as well.
        var signIn = device.Auth.SignInAnonymouslyAsync();
        world.RunUntil(() => signIn.IsCompleted, 5);
        Assert.True(signIn.IsCompletedSuccessfully);
        _ = device.SaveDatabase.Reference("x");

        // The very instances the phone must not hold, compared by reference further down.
        object[] server = [cloud, cloud.Auth, cloud.Options, serverClock, cloud.Database(), cloud.Database(cloud.Options.SaveInstanceName),
            cloud.RemoteConfig, cloud.Messaging, cloud.Pushes];
        // The bag's contents are added as roots because they sit in a private field, which the
        // walk does not read.
        var held = InstanceWalk.From([world, device, services, .. BagContents(world.Services)]);
        // These two must be found, which proves that the walk got as far as the device's client
        // and the world's clock.
        Assert.Contains(held, h => ReferenceEquals(h.Object, device.Auth));
        Assert.Contains(held, h => ReferenceEquals(h.Object, phoneClock));
        // An object offends if it is one of the server's instances or if its exact class is in
        // ServerTypes; the latter catches server objects missing from the array.
        var found = held.Where(h => server.Any(s => ReferenceEquals(s, h.Object)) || ServerTypes.Contains(h.Object.GetType()))
            .Select(h => $"{h.Object.GetType().Name} by {h.Path}").ToList();
        Assert.True(found.Count == 0, "the phone holds the server's objects:\n  " + string.Join("\n  ", found));
    }

    private static object[] BagContents(ServiceBag bag)
    {
        // Reads a private field by name, so renaming _items fails the assertion below; its value
        // must also implement the non-generic IDictionary.
        var items = typeof(ServiceBag).GetField("_items", BindingFlags.NonPublic | BindingFlags.Instance);
        Assert.NotNull(items);
        return ((IDictionary)items.GetValue(bag)!).Values.Cast<object>().ToArray();
    }

    private sealed class NoHttp : Kolvy.Services.Http.IHttpClient
    {
        /// <summary>
        /// Returns a failed task instead of throwing, so a caller meets the error when it awaits.
        /// </summary>
        public Task<Kolvy.Services.Http.HttpResult> SendAsync(Kolvy.Services.Http.HttpRequest request, CancellationToken cancellationToken = default) =>
            Task.FromException<Kolvy.Services.Http.HttpResult>(new InvalidOperationException("no network in this test"));
    }

    /// <summary>
    /// The types a caller reaches from the public surface of some types: what properties, fields and methods give
    /// back, what events and callbacks are handed, generic arguments and element types, nested types. Only our own
    /// types' members are followed; of the runtime's types, their generic arguments.
    /// </summary>
    private static class TypeWalk
    {
        private const BindingFlags Surface = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

        public static Dictionary<Type, string> From(IEnumerable<Type> roots)
        {
            // The queue makes the walk breadth-first, and TryAdd keeps the first path, so a report
            // shows a short chain. Being a key here also marks a type as done, which ends cycles.
            var reached = new Dictionary<Type, string>();
            var next = new Queue<(Type Type, string Path)>();
            foreach (var r in roots) next.Enqueue((r, r.Name));
            while (next.TryDequeue(out var at))
            {
                var type = at.Type;
                if (type.IsGenericParameter) continue;
                // Arrays, by-ref types and pointers are peeled one layer per round: an out
                // parameter of type DataSnapshot[] takes two rounds to become DataSnapshot.
                if (type.HasElementType) { next.Enqueue((type.GetElementType()!, at.Path)); continue; }
                // Arguments are queued before the check for known types. Task<A> and Task<B> share
                // the key Task<>, so after that check B would be lost.
                if (type.IsConstructedGenericType)
                    foreach (var arg in type.GetGenericArguments()) next.Enqueue((arg, $"{at.Path}<{arg.Name}>"));
                var definition = type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;
                if (!reached.TryAdd(definition, at.Path)) continue;
                // Comes before the IsOurs check because Action and Func belong to the runtime, yet
                // what they are handed may be ours.
                if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
                {
                    foreach (var p in invoke.GetParameters()) next.Enqueue((p.ParameterType, $"{at.Path}({p.Name})"));
                    next.Enqueue((invoke.ReturnType, at.Path));
                }
                // Runtime types are recorded but their members are not opened.
                if (!IsOurs(type)) continue;
                foreach (var m in type.GetMembers(Surface))
                {
                    var path = $"{at.Path}.{m.Name}";
                    switch (m)
                    {
                        case PropertyInfo p: next.Enqueue((p.PropertyType, path)); break;
                        case FieldInfo f: next.Enqueue((f.FieldType, path)); break;
                        case EventInfo e when e.EventHandlerType is { } handler: next.Enqueue((handler, path)); break;
                        // Property and event accessors are special-name methods; their types are
                        // already covered by the cases above.
                        case MethodInfo method when !method.IsSpecialName:
                            next.Enqueue((method.ReturnType, path + "()"));
                            // An ordinary parameter is something the caller must already have. A
                            // by-ref one can hand a value back, and a delegate is handed values,
                            // so only these are followed.
                            foreach (var p in method.GetParameters())
                                if (p.ParameterType.IsByRef || typeof(Delegate).IsAssignableFrom(p.ParameterType))
                                    next.Enqueue((p.ParameterType, $"{path}({p.Name})"));
                            break;
                        case Type nested: next.Enqueue((nested, path)); break;
                    }
                }
                // GetMembers without FlattenHierarchy omits a base type's static members, so the
                // base is walked on its own.
                if (type.BaseType is { } b) next.Enqueue((b, at.Path + ":" + b.Name));
            }
            return reached;
        }
    }

    /// <summary>
    /// The objects reached from some objects through their public properties and fields, and the elements of the
    /// collections among them; tasks and delegates are not entered. Only our own objects' members are followed.
    /// </summary>
    private static class InstanceWalk
    {
        private const int MostElements = 64;

        public static List<(object Object, string Path)> From(params object[] roots)
        {
            // Compares by identity, so two equal records are both walked, while an object met
            // again is skipped and cycles end.
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var held = new List<(object, string)>();
            var next = new Queue<(object, string)>();
            foreach (var r in roots) next.Enqueue((r, r.GetType().Name));
            while (next.TryDequeue(out var at))
            {
                var (o, path) = at;
                // The seen.Add test stands last, so values dropped by the earlier tests are
                // neither remembered nor reported.
                if (o is string || o.GetType().IsPrimitive || o is Task || o is Delegate || o is Type || !seen.Add(o)) continue;
                held.Add(at);
                // Goes by the runtime class, so an object held through an interface shows the
                // public members of its class too.
                var type = o.GetType();
                // Runtime collections give their elements and nothing else; a collection class of
                // our own is read through its members instead.
                if (o is IEnumerable items && !IsOurs(type))
                {
                    var i = 0;
                    foreach (var item in items)
                    {
                        // Elements 0 to 63 are queued and the 65th ends the loop, so a long or
                        // endless sequence cannot hold up the walk.
                        if (i++ == MostElements) break;
                        if (item is not null) next.Enqueue((item, $"{path}[{i - 1}]"));
                    }
                    continue;
                }
                // Generic structs of the runtime are let through for the pairs a dictionary
                // yields: their Key and Value are read as properties, and a tuple's items as
                // fields.
                if (!IsOurs(type) && !(type.IsValueType && type.IsGenericType)) continue;
                foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    // An indexer cannot be read without arguments, and GetMethod may also return a
                    // non-public getter.
                    if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
                    object? value;
                    // This runs the getter. Reflection wraps what it throws in
                    // TargetInvocationException, and such a property is passed over.
                    try { value = p.GetValue(o); }
                    catch (TargetInvocationException) { continue; }
                    if (value is not null) next.Enqueue((value, $"{path}.{p.Name}"));
                }
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (f.GetValue(o) is { } value) next.Enqueue((value, $"{path}.{f.Name}"));
            }
            return held;
        }
    }

    /// <summary>
    /// Decided by the assembly's simple name, ignoring case, so "Kolvy.Game" and "kolvy" both
    /// count, and so does this test assembly. An assembly without a name does not.
    /// </summary>
    private static bool IsOurs(Type type) => type.Assembly.GetName().Name?.StartsWith("Kolvy", StringComparison.OrdinalIgnoreCase) == true
        || type.Assembly.GetName().Name == "kolvy";
}
