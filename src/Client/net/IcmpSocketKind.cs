namespace Client.Net;

/// <summary>How <see cref="IcmpPingProvider"/> reaches the network.</summary>
public enum IcmpSocketKind
{
    /// <summary>No socket opened yet.</summary>
    None,
    /// <summary>An unprivileged ICMP datagram socket: the kernel fills the identifier and hands back only our answers.</summary>
    Datagram,
    /// <summary>A raw ICMP socket (a privileged process): every echo answer of the host arrives, so ours are picked by identifier.</summary>
    Raw,
    /// <summary>Neither socket may be opened: the system's ping does the work.</summary>
    System,
}
