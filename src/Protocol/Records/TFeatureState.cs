namespace Protocol.Records;

// 32-bit, as are the other small enumerations of the role vocabulary.

public enum TFeatureState
{
    wfs_normal = 0,
    wfs_care = 1,
    wfs_sitdown = 2,
    wfs_die = 3,
    wfs_running = 4,
    wfs_running2 = 5,
    wfs_market = 6,
}
