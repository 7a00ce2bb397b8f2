using Quarn.Engine;
namespace Quarn.Net;

/// <summary>A message that breaks the wire format or one of the <see cref="NetLimits"/>.</summary>
public sealed class NetProtocolException(string message) : Exception(message);
