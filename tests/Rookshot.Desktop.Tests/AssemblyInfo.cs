// Test classes run side by side; the window tests each draw on an X server of their own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
