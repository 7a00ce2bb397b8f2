using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Quarn.Server.Cluster;

/// <summary>Makes a host's room server one silo of the cluster that <see cref="ClusterSettings"/> names.</summary>
public static class ClusterHosting
{
    /// <summary>Adds the silo to <paramref name="builder"/>; null when done, else what is wrong with the settings.</summary>
    public static string? AddRoomCluster(this HostApplicationBuilder builder, ClusterSettings cluster, IPAddress bind)
    {
        // The silo talks to the other servers on the listening address, or the advertised one
        // when it listens on every address.
        var siloAddress = bind;
        if (siloAddress.Equals(IPAddress.Any) || siloAddress.Equals(IPAddress.IPv6Any))
        {
            if (!IPAddress.TryParse(cluster.AdvertisedHost, out siloAddress))
                return "Listening on every address (--bind 0.0.0.0) in a cluster needs --advertise with this server's IP address.";
        }
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o => { o.ClusterId = cluster.ClusterId; o.ServiceId = "quarn-rooms"; });
            silo.UseRedisClustering(cluster.Redis);
            silo.ConfigureEndpoints(siloAddress, cluster.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
            // A server that dies must leave the directory within seconds: its players are
            // reconnecting meanwhile, and nobody may be sent to it.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        });
        // The host waits for a drain before it stops the silo.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(cluster.DrainSeconds + 15));
        return null;
    }
}
