namespace Verdigo;

public sealed partial class AdPlayer
{
    /// <summary>Builds a driver per advert kind and a placement per row, then is ready.</summary>
    public sealed class StateInitializing : MonoState<AdPlayer>
    {
        public override void enter()
        {
            var table = TypeSelect.Select(PlacementsTable);
            if (table is not null)
            {
                foreach (var row in table)
                {
                    var driver = m.driverFor(row.getEnum<AdType>("ad_type"));
                    // A later row with the same id replaces the earlier one.
                    m._adPlacements[row.id] = new AdPlacement(row, driver);
                }
            }
            toState<StateReady>();
        }
    }
}
