/*
 * Lists the connection kinds that PlatformInfo.InternetReachability can hold.
 */
namespace Mosswick.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
