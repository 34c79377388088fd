/*
 * Gives the short name MoldTestTwin a second owner, making it ambiguous.
 */
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Content.TwinsB;

internal sealed class MoldTestTwin : Component;
