/*
 * Keeps a set of sessions per room name, with one lock on the dictionary guarding both it and the
 * sets; a room exists from its first join until LeaveAll removes its last member.
 */
namespace Halyard.DevTool.GameServer;

/// <summary>Which sessions are in which room; a session can be in several.</summary>
public sealed class RoomRegistry
{
    private readonly Dictionary<string, HashSet<GameSession>> _rooms = new(StringComparer.Ordinal);

    public void Join(string room, GameSession session)
    {
        lock (_rooms)
        {
            if (!_rooms.TryGetValue(room, out var members)) _rooms[room] = members = new HashSet<GameSession>();
            members.Add(session);
        }
    }

    public bool IsMember(string room, GameSession session)
    {
        lock (_rooms) return _rooms.TryGetValue(room, out var members) && members.Contains(session);
    }

    /// <summary>
    /// A copy, so callers can loop over it without holding the lock; empty for an unknown room.
    /// </summary>
    public GameSession[] Members(string room)
    {
        lock (_rooms) return _rooms.TryGetValue(room, out var members) ? members.ToArray() : [];
    }

    public void LeaveAll(GameSession session)
    {
        lock (_rooms)
        {
            // Loops over a copy because emptied rooms are removed on the way.
            foreach (var (name, members) in _rooms.ToArray())
                if (members.Remove(session) && members.Count == 0) _rooms.Remove(name);
        }
    }
}
