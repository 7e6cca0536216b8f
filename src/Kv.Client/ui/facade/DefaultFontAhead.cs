using System.Runtime.CompilerServices;
using Kv.Toolkit;

namespace Kv.Client.Ui;

// The loading panel's labels need the default font in the first frame: its file is read and parsed on a
// worker while the app starts, instead of inside that frame.
internal static class DefaultFontAhead
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Open() => DynamicFont.OpenDefaultFaceAhead();
}
