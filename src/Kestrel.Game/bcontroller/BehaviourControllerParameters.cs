using System.Collections;
using System.Globalization;
using BController.Enumerators;

namespace BController.BaseBehaviours;

/// <summary>
/// The parameters a <see cref="BehaviourController"/> owns. At run time the game only reads them by name and
/// changes their values; adding, renaming and removing serve the authoring of graphs.
/// </summary>
public class BehaviourControllerParameters : IEnumerable<KeyValyePair<string, BehaviourControllerParameter>>
{
    private SerializableParameters _parameters = new();

    private SerializableParameters Dictionary => _parameters ??= new SerializableParameters();

    public int Count => Dictionary.Count;

    /// <summary>The parameter of that name; an absent name fails with an out-of-range error.</summary>
    public BehaviourControllerParameter this[string name] => Dictionary[name];

    /// <summary>The parameter of that name, or null: the one lookup that tolerates an absent name.</summary>
    public BehaviourControllerParameter? GetParametr(string name) => Dictionary.Find(name);

    public bool Contains(string name) => Dictionary.ContainsKey(name);

    /// <summary>Adds a parameter of <paramref name="type"/> named after the type, made unique: Bool, Bool 0, Bool 1, ...</summary>
    public BehaviourControllerParameter Add(ParametrType type)
    {
        var parameter = new BehaviourControllerParameter(GetUniqueName(type.ToString()), type);
        Dictionary.Add(parameter.Name, parameter);
        return parameter;
    }

    /// <summary>Adds a parameter under its own name; a taken name fails as the dictionary's Add does.</summary>
    public void Add(BehaviourControllerParameter parameter) => Dictionary.Add(parameter.Name, parameter);

    public void RenameParameter(string pastName, string newName) => Dictionary.RenameKey(pastName, newName);

    public void RemoveParameter(BehaviourControllerParameter parameter) => Dictionary.RemoveAtKey(parameter.Name);

    /// <summary>The first parameter; an empty collection fails with an out-of-range error.</summary>
    public BehaviourControllerParameter GetParameter() => Dictionary.First().Value;

    public SerializableDictionryEnumerator GetEnumerator() => Dictionary.GetEnumerator();

    IEnumerator<KeyValyePair<string, BehaviourControllerParameter>> IEnumerable<KeyValyePair<string, BehaviourControllerParameter>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private string GetUniqueName(string name)
    {
        string candidate = name;
        int counter = 0;
        while (GetParametr(candidate) != null)
        {
            candidate = name + " " + counter.ToString(CultureInfo.InvariantCulture);
            counter++;
        }
        return candidate;
    }
}
