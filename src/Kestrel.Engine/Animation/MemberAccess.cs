/*
 * Turns a component type and member name into a pair of compiled delegates that carry the member's
 * value as a Vector4. For looks the pair up in a shared cache and calls Build on a miss; Build
 * finds the member by reflection and wraps it in the converters that Kinds lists for its type.
 * PoseBinding calls Get to capture a starting value and Set to write blended results.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Animation;

/// <summary>
/// Reads and writes one animatable member of a component type as a <see cref="Vector4"/>, through compiled
/// delegates built once per type and member, so animating a member costs a delegate call and never boxes.
/// </summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// Guarded by locking on itself. Failed lookups are stored as null, so a bad name costs
    /// reflection only once. As instances come only from here, one type and name give one object,
    /// which lets PoseBinding use it in its channel key and have several curves share a channel.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberAccess?> Cache = new();

    private MemberAccess(Type componentType, string name, int width, bool discrete, Func<Component, Vector4> get, Action<Component, Vector4> set)
    {
        ComponentType = componentType;
        Name = name;
        Width = width;
        IsDiscrete = discrete;
        Get = get;
        Set = set;
    }

    public Type ComponentType { get; }
    public string Name { get; }
    public int Width { get; }

    /// <summary>Ints and bools jump from key to key and are not blended smoothly.</summary>
    public bool IsDiscrete { get; }

    public Func<Component, Vector4> Get { get; }
    public Action<Component, Vector4> Set { get; }

    /// <summary>The access for <paramref name="name"/> on <paramref name="componentType"/>, or null when it is missing or of a type clips cannot animate.</summary>
    public static MemberAccess? For(Type componentType, string name)
    {
        // The lock also covers Build, so two threads asking for the same member cannot end up with
        // different instances.
        lock (Cache)
        {
            if (!Cache.TryGetValue((componentType, name), out var access))
            {
                access = Build(componentType, name);
                Cache[(componentType, name)] = access;
            }
            return access;
        }
    }

    /// <summary>
    /// A public property is tried first and a field only when no such property exists. Null covers
    /// a missing member, a read-only one, an indexer and an unsupported type.
    /// </summary>
    private static MemberAccess? Build(Type componentType, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        Type valueType;
        MemberInfo member;
        var property = componentType.GetProperty(name, flags);
        if (property != null)
        {
            // Both calls return public accessors only, so a property with a private setter is
            // refused.
            if (property.GetSetMethod() == null || property.GetGetMethod() == null || property.GetIndexParameters().Length > 0)
                return null;
            valueType = property.PropertyType;
            member = property;
        }
        else
        {
            var field = componentType.GetField(name, flags);
            if (field == null || field.IsInitOnly)
                return null;
            valueType = field.FieldType;
            member = field;
        }

        // The match is on the exact type, so an enum or a double is refused even though it could
        // be converted to a supported one.
        if (!Kinds.TryGetValue(valueType, out var kind))
            return null;

        var componentParameter = Expression.Parameter(typeof(Component), "component");
        var valueParameter = Expression.Parameter(typeof(Vector4), "value");
        // The delegates take any Component and cast it, so handing them a component of another
        // type throws on the call.
        var typed = Expression.Convert(componentParameter, componentType);
        // One node serves both lambdas: as the target of the assignment in set, and as the value
        // read in get.
        var access = Expression.MakeMemberAccess(typed, member);
        // The converters are named static methods because Expression.Call without an instance
        // accepts only static ones; a lambda's method would not fit.
        var set = Expression.Lambda<Action<Component, Vector4>>(Expression.Assign(access, Expression.Call(kind.To, valueParameter)), componentParameter, valueParameter).Compile();
        var get = Expression.Lambda<Func<Component, Vector4>>(Expression.Call(kind.From, access), componentParameter).Compile();
        return new MemberAccess(componentType, name, kind.Width, kind.Discrete, get, set);
    }

    /// <summary>The member types clips can animate: how many channels each fills and how it converts to and from a <see cref="Vector4"/>.</summary>
    private static readonly Dictionary<Type, (int Width, bool Discrete, MethodInfo To, MethodInfo From)> Kinds = new()
    {
        [typeof(float)] = (1, false, ((Func<Vector4, float>)ToFloat).Method, ((Func<float, Vector4>)FromFloat).Method),
        [typeof(int)] = (1, true, ((Func<Vector4, int>)ToInt).Method, ((Func<int, Vector4>)FromInt).Method),
        [typeof(bool)] = (1, true, ((Func<Vector4, bool>)ToBool).Method, ((Func<bool, Vector4>)FromBool).Method),
        [typeof(Vector2)] = (2, false, ((Func<Vector4, Vector2>)ToVector2).Method, ((Func<Vector2, Vector4>)FromVector2).Method),
        [typeof(Vector3)] = (3, false, ((Func<Vector4, Vector3>)ToVector3).Method, ((Func<Vector3, Vector4>)FromVector3).Method),
        [typeof(Vector4)] = (4, false, ((Func<Vector4, Vector4>)ToVector4).Method, ((Func<Vector4, Vector4>)FromVector4).Method),
        [typeof(Color)] = (4, false, ((Func<Vector4, Color>)ToColor).Method, ((Func<Color, Vector4>)FromColor).Method),
    };

    private static float ToFloat(Vector4 v) => v.X;
    /// <summary>
    /// Blending layers or fading states can leave a fraction, so it rounds rather than cuts: a
    /// quarter of the way from 1 to 2 gives 1.25 and writes 1. Exact halves go to the even number,
    /// so 2.5 gives 2.
    /// </summary>
    private static int ToInt(Vector4 v) => (int)MathF.Round(v.X);
    /// <summary>
    /// Halfway counts as true, the same threshold PoseBinding uses for active flags.
    /// </summary>
    private static bool ToBool(Vector4 v) => v.X >= 0.5f;
    private static Vector2 ToVector2(Vector4 v) => new(v.X, v.Y);
    private static Vector3 ToVector3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 ToVector4(Vector4 v) => v;
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Unused channels are filled with 0, so adding a relative key to a captured value leaves them
    /// at 0 as long as the key does too.
    /// </summary>
    private static Vector4 FromFloat(float v) => new(v, 0f, 0f, 0f);
    private static Vector4 FromInt(int v) => new(v, 0f, 0f, 0f);
    private static Vector4 FromBool(bool v) => new(v ? 1f : 0f, 0f, 0f, 0f);
    private static Vector4 FromVector2(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    private static Vector4 FromVector3(Vector3 v) => new(v, 0f);
    private static Vector4 FromVector4(Vector4 v) => v;
    /// <summary>
    /// Colour channels go in as R, G, B, A, the order ToColor reads them back; the two must change
    /// together.
    /// </summary>
    private static Vector4 FromColor(Color v) => new(v.R, v.G, v.B, v.A);
}
