/*
 * States of a package operation; only Success and Failed make IsDone true.
 */
namespace Kv.Packages.Operations;

public enum PackageOperationStatus
{
    Idle,
    Processing,
    Success,
    Failed,
}
