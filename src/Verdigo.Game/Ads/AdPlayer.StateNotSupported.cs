namespace Verdigo;

public sealed partial class AdPlayer
{
    /// <summary>
    /// No advertising SDK on this device: every placement counts as available and loaded, and a play succeeds at
    /// once without showing anything.
    /// </summary>
    public sealed class StateNotSupported : MonoState<AdPlayer>
    {
        private const float FakeFlagsDelay = 2f;

        public override void enter()
        {
            Game.Singleton!.DelayedCallback(sendFakeFlags, FakeFlagsDelay);
        }

        private static void sendFakeFlags()
        {
            var table = TypeSelect.Exists(PlacementsTable) ? TypeSelect.Select(PlacementsTable) : null;
            if (table is null) return;
            foreach (var row in table) OnPlacementLoaded?.Invoke(row.id);
        }
    }
}
