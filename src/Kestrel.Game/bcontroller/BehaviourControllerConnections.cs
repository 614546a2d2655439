using System.Collections;
using BController.BaseBehaviours;

namespace BController;

/// <summary>A node's outgoing connections, in evaluation order.</summary>
public class BehaviourControllerConnections : IEnumerable<BehaviourConnection>
{
    /// <summary>The node the list belongs to, kept with the stored graph; nothing at run time uses it.</summary>
    public BaseBehaviour? Behaviour;
    public List<BehaviourConnection> Connections = new();

    private List<BehaviourConnection> List => Connections ??= new List<BehaviourConnection>();

    public int Count => List.Count;

    public BehaviourConnection this[int index] => List[index];

    public void Add(BehaviourConnection connection) => List.Add(connection);

    /// <summary>
    /// Removes the first connection that is <paramref name="connection"/> or equal to it; false when there was none.
    /// The identity test matters: a connection without conditions or id is equal to no connection, itself included.
    /// </summary>
    public bool Remove(BehaviourConnection connection)
    {
        var list = List;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(connection, list[i]) || connection.Equals(list[i]))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public List<BehaviourConnection>.Enumerator GetEnumerator() => List.GetEnumerator();

    IEnumerator<BehaviourConnection> IEnumerable<BehaviourConnection>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
