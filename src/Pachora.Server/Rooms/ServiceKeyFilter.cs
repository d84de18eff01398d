/*
 * Guards an endpoint with a key header: a match runs the next step, anything else is logged and
 * answered with 403.
 */
using System.Security.Cryptography;
using System.Text;
using Pachora.Rooms;
using Pachora.Server.Api;
using Pachora.Server.Hosting;

namespace Pachora.Server.Rooms;

/// <summary>Lets a service call through only with the room service's key, compared in constant time.</summary>
public sealed class ServiceKeyFilter(string key, ILogger<ServiceKeyFilter> log) : IEndpointFilter
{
    /// <summary>
    /// Hashes are 32 bytes on both sides, so the comparison takes no shortcut on keys of different
    /// lengths.
    /// </summary>
    private readonly byte[] _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var given = context.HttpContext.Request.Headers[HttpAccountDirectory.KeyHeader].ToString();
        // A missing header has length 0 and is refused before any hashing.
        if (given.Length is 0 or > 512 || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _keyHash))
        {
            ServerLog.ServiceCallRefused(log, "missing or wrong service key");
            return Replies.Message("refused: not the room service", StatusCodes.Status403Forbidden);
        }
        return await next(context);
    }
}
