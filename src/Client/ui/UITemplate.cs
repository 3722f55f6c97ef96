using Orrin;

namespace Client.UI;

/// <summary>Marks an object made from a shared UI template; the template editor reads it, the running client carries it.</summary>
[OrrinComponent("UITemplate")]
public sealed class UITemplate : Behaviour { }
