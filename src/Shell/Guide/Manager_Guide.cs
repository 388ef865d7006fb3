using Halyard.Host;

namespace Halyard;

/// <summary>The tutorial's marker component. The shell never sets <see cref="Instance"/>; the scripts' side may.</summary>
public class Manager_Guide : Behaviour
{
    static Manager_Guide() => ProcessState.Register(() => Instance = null);

    public static Manager_Guide? Instance { get; set; }
}
