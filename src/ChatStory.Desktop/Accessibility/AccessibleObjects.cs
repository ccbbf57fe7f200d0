/*
 * Turns each call on an accessible object into one reply built from a single snapshot.
 * HandleMethodAsync takes the object's id from the path, looks the item up and switches on the
 * interface to one handler, which switches on the member name. A handler returns true once it has
 * sent a reply or an error, and false to have the caller report an unknown method. The handlers
 * keep no state of their own: what they share is the bridge, which holds the snapshot and the
 * application's id and takes presses and focus requests through Ask.
 */
using System.Globalization;
using Tmds.DBus.Protocol;

namespace ChatStory.Desktop.Accessibility;

/// <summary>
/// Answers the accessibility bus's calls on the objects of the tree (every path under
/// <c>/org/a11y/atspi/accessible</c>): the Accessible, Application, Component, Action, Text and Value interfaces and
/// their properties, from the last mirrored snapshot. Runs on the bus's thread; what it must do on the app's thread
/// (an action, a focus request) it hands to <see cref="Requests"/>.
/// </summary>
internal sealed class AccessibleObjects(AtSpiBridge bridge) : IPathMethodHandler
{
    public string Path => AtSpi.ObjectPrefix;

    /// <summary>
    /// One handler serves the whole tree: child paths arrive here too, and the id is worked out
    /// from the path on each call.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>
    /// Picks the item, then the interface's handler. The two early exits deal with ids that have no
    /// item, so the handlers below can rely on a non-null one.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var id = AtSpi.IdOf(request.PathAsString ?? "");
        // Read once per call, so the item, its parent and its children come from the same tree
        // even if the bridge gets a newer one meanwhile.
        var snapshot = bridge.Snapshot;
        // The application object still answers when the snapshot has no item for it; any other
        // missing id stays null and is dealt with below.
        var item = snapshot[id] ?? (id == AccessibleItem.ApplicationId ? EmptyApplication : null);
        // This must come before the unknown-object reply, or a press on a control that has left
        // the tree would end as an error. Ids up to the frame's are excluded, as the application
        // and the window are not controls.
        if (item == null && request.InterfaceAsString == AtSpi.ActionInterface && request.MemberAsString == "DoAction" && id > AccessibleItem.FrameId)
        {
            // A control that left the tree (a cover hides it, or it went): the press still goes to the input routing,
            // which refuses what the reader cannot reach, and the client hears that nothing was done.
            bridge.Ask(new AtSpiBridge.Press(id));
            Reply(context, "b", (ref MessageWriter w) => w.WriteBool(false));
            return ValueTask.CompletedTask;
        }
        if (item == null)
        {
            context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", $"no accessible object at {request.PathAsString}");
            return ValueTask.CompletedTask;
        }
        var iface = request.InterfaceAsString ?? "";
        var member = request.MemberAsString ?? "";
        try
        {
            // The guards on Action and Text turn calls on items without them into unknown methods,
            // and they are what lets those two handlers use item.Action! and item.Text!. The Value
            // interface has no case here because it is served only through Properties.
            var handled = iface switch
            {
                AtSpi.Properties => Properties(context, item, member),
                AtSpi.Accessible => Accessible(context, snapshot, item, member),
                AtSpi.ApplicationInterface => Application(context, member),
                AtSpi.Component => Component(context, snapshot, item, member),
                AtSpi.ActionInterface when item.Action != null => Action(context, item, member),
                AtSpi.TextInterface when item.Text != null => Text(context, item, member),
                _ => false,
            };
            // False has to mean that nothing was sent yet; a handler that replied and then
            // returned false would cause a second answer to the same call.
            if (!handled) context.ReplyUnknownMethodError();
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // Reached when reading the arguments or building the reply throws one of the listed
            // exceptions. Reply sends only after its body has run to the end, so a failure while
            // writing still leaves the call open for this error.
            context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", e.Message);
        }
        // The answer goes out synchronously in each branch, so there is nothing left to await.
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Its parent of -1 makes Reference write the desktop's address, just as for the mirrored
    /// application item.
    /// </summary>
    private static readonly AccessibleItem EmptyApplication = new()
    {
        Id = AccessibleItem.ApplicationId, Parent = -1, Role = AccessibleRole.Application, Name = AtSpi.ApplicationName,
    };

    private string Bus => bridge.UniqueName;

    /// <summary>
    /// Writes an object's address as a bus name and path pair. Ids of zero and up are objects on
    /// this connection; a negative id stands for the parent above the application, which is the
    /// desktop on another connection.
    /// </summary>
    private void Reference(ref MessageWriter w, int id)
    {
        if (id < 0) { AtSpi.WriteReference(ref w, bridge.Desktop.Bus, bridge.Desktop.Path); return; }
        AtSpi.WriteReference(ref w, Bus, AtSpi.PathOf(id));
    }

    /// <summary>
    /// Creates, fills, sends and disposes the writer in one place. The signature must describe
    /// exactly what the body writes, in the same order, since the client decodes the bytes by it.
    /// The writer goes by reference so that the body's writes advance this same writer.
    /// </summary>
    private static void Reply(MethodContext context, string signature, AtSpi.Body body)
    {
        var writer = context.CreateReplyWriter(signature);
        try
        {
            body(ref writer);
            context.Reply(writer.CreateMessage());
        }
        finally { writer.Dispose(); }
    }

    // ---- properties ----

    private bool Properties(MethodContext context, AccessibleItem item, string member)
    {
        // Arguments come out of the body in the order they were sent, so each case below must read
        // them in the order of the method's signature, interface first and then name.
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "Get":
            {
                var iface = reader.ReadString();
                var name = reader.ReadString();
                // Checked before the reply is begun, because WriteProperty has no default case and
                // would leave the promised variant unwritten for an unknown name.
                if (!HasProperty(item, iface, name))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {iface}.{name}");
                    // An error is an answer too, so the call counts as handled.
                    return true;
                }
                Reply(context, "v", (ref MessageWriter w) => WriteProperty(ref w, item, iface, name));
                return true;
            }
            case "GetAll":
            {
                var iface = reader.ReadString();
                Reply(context, "a{sv}", (ref MessageWriter w) =>
                {
                    var dict = w.WriteDictionaryStart();
                    // An interface the item does not offer yields no names, so the client gets an
                    // empty dictionary here, where Get would answer with an error.
                    foreach (var name in PropertyNames(item, iface))
                    {
                        w.WriteDictionaryEntryStart();
                        w.WriteString(name);
                        WriteProperty(ref w, item, iface, name);
                    }
                    w.WriteDictionaryEnd(dict);
                });
                return true;
            }
            case "Set":
            {
                var iface = reader.ReadString();
                var name = reader.ReadString();
                // The registry hands the application its id; nothing else is written from outside.
                if (iface == AtSpi.ApplicationInterface && name == "Id") bridge.ApplicationId = reader.ReadVariantValue().GetInt32();
                // Every Set gets an empty success reply, but only the application's Id is stored.
                Reply(context, "", (ref MessageWriter _) => { });
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Decides which properties an item has, for both Get and GetAll. Each name listed needs a
    /// matching case in WriteProperty, and the guards there keep Text and Value from being asked of
    /// items without them.
    /// </summary>
    private static IEnumerable<string> PropertyNames(AccessibleItem item, string iface) => iface switch
    {
        AtSpi.Accessible => ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText"],
        AtSpi.ApplicationInterface when item.Role == AccessibleRole.Application => ["ToolkitName", "Version", "AtspiVersion", "Id"],
        AtSpi.ActionInterface when item.Action != null => ["NActions"],
        AtSpi.TextInterface when item.Text != null => ["CharacterCount", "CaretOffset"],
        AtSpi.ValueInterface when item.Value != null => ["MinimumValue", "MaximumValue", "MinimumIncrement", "CurrentValue", "Text"],
        _ => [],
    };

    private static bool HasProperty(AccessibleItem item, string iface, string name) => PropertyNames(item, iface).Contains(name);

    /// <summary>
    /// Writes one property as a variant, that is, its type signature followed by its value. Callers
    /// pass only names that PropertyNames gave for this item.
    /// </summary>
    private void WriteProperty(ref MessageWriter w, AccessibleItem item, string iface, string name)
    {
        switch (iface, name)
        {
            case (AtSpi.Accessible, "Name"): w.WriteVariantString(item.Name); break;
            case (AtSpi.Accessible, "Description"): w.WriteVariantString(item.Description); break;
            case (AtSpi.Accessible, "Parent"):
                // The value is a structure, so the variant is put together by hand: first its
                // signature, then the pair that Reference writes.
                w.WriteSignature("(so)");
                Reference(ref w, item.Parent);
                break;
            case (AtSpi.Accessible, "ChildCount"): w.WriteVariantInt32(item.Children.Count); break;
            case (AtSpi.Accessible, "Locale"): w.WriteVariantString("en_US"); break;
            case (AtSpi.Accessible, "AccessibleId"): w.WriteVariantString(item.AccessibleId); break;
            case (AtSpi.Accessible, "HelpText"): w.WriteVariantString(""); break;
            case (AtSpi.ApplicationInterface, "ToolkitName"): w.WriteVariantString("ChatStory"); break;
            case (AtSpi.ApplicationInterface, "Version"): w.WriteVariantString("1.0"); break;
            case (AtSpi.ApplicationInterface, "AtspiVersion"): w.WriteVariantString("2.1"); break;
            case (AtSpi.ApplicationInterface, "Id"): w.WriteVariantInt32(bridge.ApplicationId); break;
            // An item has at most one action, which is why DoAction accepts index 0 alone; the two
            // must change together.
            case (AtSpi.ActionInterface, "NActions"): w.WriteVariantInt32(1); break;
            case (AtSpi.TextInterface, "CharacterCount"): w.WriteVariantInt32(item.Text!.Length); break;
            case (AtSpi.TextInterface, "CaretOffset"): w.WriteVariantInt32(0); break;
            case (AtSpi.ValueInterface, "MinimumValue"): w.WriteVariantDouble(0); break;
            // The scale is a percentage: the tree mirrors a progress bar at 0.42 as the value 42,
            // which reads as "42%" in the Text property.
            case (AtSpi.ValueInterface, "MaximumValue"): w.WriteVariantDouble(100); break;
            case (AtSpi.ValueInterface, "MinimumIncrement"): w.WriteVariantDouble(0); break;
            case (AtSpi.ValueInterface, "CurrentValue"): w.WriteVariantDouble(item.Value ?? 0); break;
            case (AtSpi.ValueInterface, "Text"): w.WriteVariantString(item.Value is { } v ? $"{v.ToString(CultureInfo.InvariantCulture)}%" : ""); break;
        }
    }

    // ---- Accessible ----

    private bool Accessible(MethodContext context, AccessibleSnapshot snapshot, AccessibleItem item, string member)
    {
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetChildAtIndex":
            {
                var index = reader.ReadInt32();
                // With three children, indexes 0 to 2 give a child; -1 or 3 gives the null
                // reference, an empty bus name with the null path, rather than an error.
                Reply(context, "(so)", (ref MessageWriter w) =>
                {
                    if (index >= 0 && index < item.Children.Count) Reference(ref w, item.Children[index]);
                    else AtSpi.WriteReference(ref w, "", AtSpi.NullPath);
                });
                return true;
            }
            case "GetChildren":
                Reply(context, "a(so)", (ref MessageWriter w) =>
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    foreach (var child in item.Children) Reference(ref w, child);
                    w.WriteArrayEnd(array);
                });
                return true;
            case "GetIndexInParent":
            {
                // An item without a parent, such as the application, or whose parent is not in the
                // snapshot, reports 0. A parent that does not list the item gives -1.
                var index = item.Parent >= 0 && snapshot[item.Parent] is { } parent ? IndexOf(parent.Children, item.Id) : 0;
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(index));
                return true;
            }
            case "GetRelationSet":
                // The array is opened and closed at once, which sends a well-formed list with no
                // relations.
                Reply(context, "a(ua(so))", (ref MessageWriter w) => w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct)));
                return true;
            case "GetRole":
                // The enum's numbers go over the bus as they are, so renumbering a role changes
                // what clients are told.
                Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32((uint)item.Role));
                return true;
            case "GetRoleName":
            case "GetLocalizedRoleName":
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(AtSpi.RoleName(item.Role)));
                return true;
            case "GetState":
                // The 64 state bits travel as two 32-bit words, the low one first. A state at bit
                // 33, for instance, leaves the first word 0 and sets the second to 2.
                Reply(context, "au", (ref MessageWriter w) => w.WriteArray(new[] { (uint)(item.States & 0xFFFFFFFF), (uint)(item.States >> 32) }));
                return true;
            case "GetAttributes":
                Reply(context, "a{ss}", (ref MessageWriter w) =>
                {
                    var dict = w.WriteDictionaryStart();
                    w.WriteDictionaryEntryStart();
                    w.WriteString("toolkit");
                    w.WriteString("ChatStory");
                    w.WriteDictionaryEnd(dict);
                });
                return true;
            case "GetApplication":
                Reply(context, "(so)", (ref MessageWriter w) => Reference(ref w, AccessibleItem.ApplicationId));
                return true;
            case "GetInterfaces":
                Reply(context, "as", (ref MessageWriter w) => w.WriteArray(item.Interfaces.ToArray()));
                return true;
        }
        return false;
    }

    private static int IndexOf(IReadOnlyList<int> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == id) return i;
        return -1;
    }

    // ---- Application ----

    private static bool Application(MethodContext context, string member)
    {
        switch (member)
        {
            case "GetLocale":
                Reply(context, "s", (ref MessageWriter w) => w.WriteString("en_US.UTF-8"));
                return true;
            // Registrations are acknowledged without being recorded here, so nothing in this class
            // depends on who listens.
            case "RegisterEventListener":
            case "DeregisterEventListener":
                Reply(context, "", (ref MessageWriter _) => { });
                return true;
        }
        return false;
    }

    // ---- Component ----

    /// <summary>Extents in the asked coordinates: 0 the screen, 1 the window, 2 the parent.</summary>
    private static ScreenBox In(AccessibleSnapshot snapshot, AccessibleItem item, uint coordType, ScreenBox box)
    {
        // Bounds are kept in screen coordinates, so the origin of the asked system is subtracted.
        // With the window at (100, 50), an item at (130, 90) is at (30, 40) for type 1. A missing
        // frame or parent gives origin (0, 0), which leaves screen coordinates; the size stays as
        // it is.
        var origin = coordType switch
        {
            1 => snapshot[AccessibleItem.FrameId]?.Bounds ?? default,
            2 => item.Parent >= 0 ? snapshot[item.Parent]?.Bounds ?? default : default,
            _ => default,
        };
        return box with { X = box.X - origin.X, Y = box.Y - origin.Y };
    }

    private bool Component(MethodContext context, AccessibleSnapshot snapshot, AccessibleItem item, string member)
    {
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "Contains":
            {
                // Tuple elements are evaluated from left to right, so this reads x, y and the
                // coordinate type in the order they were sent.
                var (x, y, ct) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadUInt32());
                var b = In(snapshot, item, ct, item.Bounds);
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(b.Contains(x, y)));
                return true;
            }
            case "GetAccessibleAtPoint":
            {
                var (x, y, ct) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadUInt32());
                var moved = In(snapshot, item, ct, item.Bounds);
                // The difference between the item's screen position and its moved one is the
                // origin that In subtracted, so adding it brings the point back to the screen.
                // With the window at (100, 50), the point (30, 40) becomes (130, 90), ready for
                // the snapshot's lookup.
                var hit = snapshot.At(item.Id, x + (item.Bounds.X - moved.X), y + (item.Bounds.Y - moved.Y));
                Reply(context, "(so)", (ref MessageWriter w) =>
                {
                    // Finding nothing and finding the item itself both answer with the null
                    // reference, so a client walking down by points stops here instead of getting
                    // the same object again.
                    if (hit == null || hit.Id == item.Id) AtSpi.WriteReference(ref w, "", AtSpi.NullPath);
                    else Reference(ref w, hit.Id);
                });
                return true;
            }
            case "GetExtents":
            {
                var b = In(snapshot, item, reader.ReadUInt32(), item.Bounds);
                Reply(context, "(iiii)", (ref MessageWriter w) =>
                {
                    // The signature has parentheses, so the value is a structure and must be
                    // started as one, which aligns it as the protocol requires.
                    w.WriteStructureStart();
                    w.WriteInt32(b.X); w.WriteInt32(b.Y); w.WriteInt32(b.W); w.WriteInt32(b.H);
                });
                return true;
            }
            case "GetPosition":
            {
                var b = In(snapshot, item, reader.ReadUInt32(), item.Bounds);
                Reply(context, "(ii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteInt32(b.X); w.WriteInt32(b.Y); });
                return true;
            }
            case "GetSize":
                Reply(context, "(ii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteInt32(item.Bounds.W); w.WriteInt32(item.Bounds.H); });
                return true;
            case "GetLayer":
                // The frame is a window; everything in it a widget.
                Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(item.Role == AccessibleRole.Frame ? 7u : 3u));
                return true;
            case "GetMDIZOrder":
                Reply(context, "n", (ref MessageWriter w) => w.WriteInt16(0));
                return true;
            case "GetAlpha":
                Reply(context, "d", (ref MessageWriter w) => w.WriteDouble(1));
                return true;
            case "GrabFocus":
            {
                var focusable = AccessibleState.Has(item.States, AccessibleState.Focusable);
                if (focusable) bridge.Ask(new AtSpiBridge.Focus(item.Id));
                // True says that the request was handed over, not that the focus has moved
                // already, since the app acts on it in its own time.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(focusable));
                return true;
            }
            case "SetExtents":
            case "SetPosition":
            case "SetSize":
            case "ScrollTo":
            case "ScrollToPoint":
                // Placement and scrolling are not carried out for clients; false tells them so,
                // where an unknown-method error would suggest a broken interface.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(false));
                return true;
        }
        return false;
    }

    // ---- Action ----

    private bool Action(MethodContext context, AccessibleItem item, string member)
    {
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetName":
            case "GetLocalizedName":
                // The index is read and dropped: the item has a single action, so any index gets
                // the same answer.
                _ = reader.ReadInt32();
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(item.Action!));
                return true;
            case "GetDescription":
                _ = reader.ReadInt32();
                // Joins the action and the item's name, so a button named "Help" with the action
                // "click" is described as "click Help".
                Reply(context, "s", (ref MessageWriter w) => w.WriteString($"{item.Action} {item.Name}"));
                return true;
            case "GetKeyBinding":
                _ = reader.ReadInt32();
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(""));
                return true;
            case "GetActions":
                Reply(context, "a(sss)", (ref MessageWriter w) =>
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    // One structure of name, description and key binding. The three strings repeat
                    // what GetName, GetDescription and GetKeyBinding answer and should stay in
                    // step with them.
                    w.WriteStructureStart();
                    w.WriteString(item.Action!);
                    w.WriteString($"{item.Action} {item.Name}");
                    w.WriteString("");
                    w.WriteArrayEnd(array);
                });
                return true;
            case "DoAction":
            {
                var index = reader.ReadInt32();
                // Any index but 0 is answered with false and no press is queued.
                var done = index == 0;
                // Carried out at the start of the next frame through the app's one input routing.
                if (done) bridge.Ask(new AtSpiBridge.Press(item.Id));
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(done));
                return true;
            }
        }
        return false;
    }

    // ---- Text ----

    private static bool Text(MethodContext context, AccessibleItem item, string member)
    {
        // Offsets in this interface are indexes into this string, and an end offset is exclusive.
        var text = item.Text!;
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetText":
            {
                var (start, end) = Clamp(text, reader.ReadInt32(), reader.ReadInt32());
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(text[start..end]));
                return true;
            }
            case "GetTextAtOffset":
            {
                // Sentence and line boundaries, as well as numbers not listed, fall through to
                // LineAt, so a sentence is answered with its whole line.
                var offset = reader.ReadInt32();
                var boundary = reader.ReadUInt32();
                // Boundaries: 0 a character, 1 and 2 a word, 3 and 4 a sentence, 5 and 6 a line.
                var (start, end) = boundary switch { 0 => CharAt(text, offset), 1 or 2 => WordAt(text, offset), _ => LineAt(text, offset) };
                Reply(context, "sii", (ref MessageWriter w) => { w.WriteString(text[start..end]); w.WriteInt32(start); w.WriteInt32(end); });
                return true;
            }
            case "GetStringAtOffset":
            {
                // These numbers differ from the boundaries of GetTextAtOffset. In "Hello
                // there\nBye" at offset 6, the number 2 gives the word "there" with its line break
                // there, but the whole first line here.
                var offset = reader.ReadInt32();
                var granularity = reader.ReadUInt32();
                // Granularities: 0 a character, 1 a word, 2 a sentence, 3 a line, 4 a paragraph.
                var (start, end) = granularity switch { 0 => CharAt(text, offset), 1 => WordAt(text, offset), _ => LineAt(text, offset) };
                Reply(context, "sii", (ref MessageWriter w) => { w.WriteString(text[start..end]); w.WriteInt32(start); w.WriteInt32(end); });
                return true;
            }
            case "GetTextBeforeOffset":
            case "GetTextAfterOffset":
                Reply(context, "sii", (ref MessageWriter w) => { w.WriteString(""); w.WriteInt32(0); w.WriteInt32(0); });
                return true;
            case "GetCharacterAtOffset":
            {
                var offset = reader.ReadInt32();
                // Outside the text the answer is 0 instead of an exception: "Hi" gives 105 at
                // offset 1 and 0 at offset 2.
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(offset >= 0 && offset < text.Length ? text[offset] : 0));
                return true;
            }
            case "GetAttributes":
            case "GetAttributeRun":
                // Reports one run without attributes that spans the whole text, so a client
                // stepping from run to run is done after the first.
                Reply(context, "a{ss}ii", (ref MessageWriter w) =>
                {
                    w.WriteDictionaryEnd(w.WriteDictionaryStart());
                    w.WriteInt32(0);
                    w.WriteInt32(text.Length);
                });
                return true;
            case "GetAttributeValue":
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(""));
                return true;
            case "GetDefaultAttributes":
            case "GetDefaultAttributeSet":
                Reply(context, "a{ss}", (ref MessageWriter w) => w.WriteDictionaryEnd(w.WriteDictionaryStart()));
                return true;
            case "GetCharacterExtents":
            case "GetRangeExtents":
                // The signature has no parentheses: these are four separate results, so no
                // structure is started, unlike in GetExtents.
                Reply(context, "iiii", (ref MessageWriter w) =>
                {
                    w.WriteInt32(item.Bounds.X); w.WriteInt32(item.Bounds.Y); w.WriteInt32(item.Bounds.W); w.WriteInt32(item.Bounds.H);
                });
                return true;
            case "GetOffsetAtPoint":
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(0));
                return true;
            case "GetNSelections":
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(0));
                return true;
            case "GetSelection":
                Reply(context, "ii", (ref MessageWriter w) => { w.WriteInt32(0); w.WriteInt32(0); });
                return true;
            case "AddSelection":
            case "RemoveSelection":
            case "SetSelection":
            case "SetCaretOffset":
            case "ScrollSubstringTo":
            case "ScrollSubstringToPoint":
                // Refusing these keeps the fixed answers true: the caret stays at 0 and there are
                // no selections.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(false));
                return true;
            case "GetBoundedRanges":
                Reply(context, "a(iisv)", (ref MessageWriter w) => w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct)));
                return true;
        }
        return false;
    }

    /// <summary>
    /// Turns any pair of offsets into a valid range; a negative end means the end of the text. For
    /// "Hello", (1, -1) gives (1, 5), (3, 1) gives the empty (3, 3) and (9, 12) gives (5, 5).
    /// </summary>
    private static (int Start, int End) Clamp(string text, int start, int end)
    {
        // The start is settled first because it is the lower bound for the end; Math.Clamp throws
        // when its minimum exceeds its maximum.
        start = Math.Clamp(start, 0, text.Length);
        end = end < 0 ? text.Length : Math.Clamp(end, start, text.Length);
        return (start, end);
    }

    /// <summary>
    /// An offset outside the text, on either side, gives an empty range at its end: for "Hi", both
    /// -1 and 2 give (2, 2).
    /// </summary>
    private static (int, int) CharAt(string text, int offset) =>
        offset >= 0 && offset < text.Length ? (offset, offset + 1) : (text.Length, text.Length);

    /// <summary>
    /// A word runs from its first character up to the start of the next word, trailing white space
    /// included, so successive words join without gaps. In "ab cd", offsets 0 to 2 give (0, 3) and
    /// offsets 3 to 5 give (3, 5).
    /// </summary>
    private static (int, int) WordAt(string text, int offset)
    {
        offset = Math.Clamp(offset, 0, text.Length);
        var start = offset;
        while (start > 0 && !char.IsWhiteSpace(text[start - 1])) start--;
        var end = offset;
        while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
        while (end < text.Length && char.IsWhiteSpace(text[end])) end++;
        return (start, end);
    }

    /// <summary>
    /// A line includes its closing line break. In "ab\ncd", offset 2, the break itself, gives (0,
    /// 3), and offset 3 gives (3, 5); the last line ends with the text.
    /// </summary>
    private static (int, int) LineAt(string text, int offset)
    {
        offset = Math.Clamp(offset, 0, text.Length);
        // The search starts one character before the offset, so that a break at the offset closes
        // this line instead of starting the next. Offset 0 is taken apart because there is no
        // earlier index to search from.
        var start = offset > 0 ? text.LastIndexOf('\n', offset - 1) + 1 : 0;
        var newline = text.IndexOf('\n', offset);
        return (start, newline < 0 ? text.Length : newline + 1);
    }
}
