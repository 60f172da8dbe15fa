using Parley.Core.Platform;

namespace Parley.Runtime.Storage;

/// <summary>
/// The protected credential storage: one item per key in the user's Secret Service, found by the
/// attributes {application: parley, key: &lt;key&gt;}. The known keys are read once when the store opens;
/// writes go to the service in the background, in order. When no Secret Service answers, nothing is
/// stored anywhere and that is logged once. Main thread only.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    private readonly SecretServiceSession? service;
    private readonly Dictionary<string, string> values;
    private readonly Action<string> log;
    private Task writes = Task.CompletedTask;
    private bool notStoredLogged;

    private SecretServiceCredentialStore(SecretServiceSession? service, Dictionary<string, string> values, Action<string> log)
    {
        this.service = service;
        this.values = values;
        this.log = log;
    }

    public bool IsAvailable => service is not null;

    /// <param name="busAddress">The session bus address; null for the user's session bus.</param>
    /// <param name="keys">The keys read now, so that <see cref="Get"/> never waits for the bus.</param>
    public static async Task<SecretServiceCredentialStore> OpenAsync(string? busAddress, IEnumerable<string> keys, Action<string> log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var address = busAddress ?? Tmds.DBus.Protocol.DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            log("No session bus: credentials are not stored");
            return new SecretServiceCredentialStore(null, values, log);
        }
        SecretServiceSession? service = null;
        try
        {
            service = await SecretServiceSession.OpenAsync(address).WaitAsync(AnswerTimeout).ConfigureAwait(false);
            foreach (var key in keys)
            {
                if (await service.ReadAsync(key).WaitAsync(AnswerTimeout).ConfigureAwait(false) is { } value)
                {
                    values[key] = value;
                }
            }
        }
        catch (Exception e) when (SecretServiceSession.IsBusFailure(e))
        {
            service?.Dispose();
            service = null;
            log($"No Secret Service answered ({e.Message}): credentials are not stored");
        }
        return new SecretServiceCredentialStore(service, values, log);
    }

    public string? Get(string key) => values.GetValueOrDefault(key);

    public void Set(string key, string value)
    {
        if (service is null)
        {
            if (!notStoredLogged)
            {
                notStoredLogged = true;
                log($"Credential \"{key}\" not stored: no Secret Service");
            }
            return;
        }
        values[key] = value;
        writes = WriteAfterAsync(writes, service, key, value);
    }

    /// <summary>Completes when every value given so far has reached the service or failed to.</summary>
    public Task FlushAsync() => writes;

    public void Dispose() => service?.Dispose();

    private async Task WriteAfterAsync(Task previous, SecretServiceSession session, string key, string value)
    {
        await previous.ConfigureAwait(false);
        try
        {
            if (!await session.WriteAsync(key, value).WaitAsync(AnswerTimeout).ConfigureAwait(false))
            {
                log($"Credential \"{key}\" not stored: the keyring is locked");
            }
        }
        catch (Exception e) when (SecretServiceSession.IsBusFailure(e))
        {
            log($"Credential \"{key}\" not stored: {e.Message}");
        }
    }
}
