/*
 * Keeps each permission's answer as text in the preferences, under the permission's own name.
 */
using Lumawisp.Engine;

namespace Lumawisp.Platform;

public enum PermissionState
{
    NotAsked,
    Granted,
    Denied,
}

/// <summary>The user's answers to permission prompts, kept across runs.</summary>
public sealed class PermissionStore(Preferences store)
{
    /// <summary>
    /// A missing key or any unknown text, even "Granted" in capitals, reads as NotAsked.
    /// </summary>
    public PermissionState Get(string permission) => store.GetString(permission) switch
    {
        "granted" => PermissionState.Granted,
        "denied" => PermissionState.Denied,
        _ => PermissionState.NotAsked,
    };

    public void Set(string permission, PermissionState state)
    {
        // NotAsked has no text of its own: removing the key makes Get fall through to it.
        if (state == PermissionState.NotAsked) store.DeleteKey(permission);
        else store.SetString(permission, state == PermissionState.Granted ? "granted" : "denied");
    }
}
