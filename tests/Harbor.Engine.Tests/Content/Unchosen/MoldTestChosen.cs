/*
 * Declares a component type without fields or callbacks of its own.
 */
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Content.Unchosen;

internal sealed class MoldTestChosen : Component;
