-- Delivered push messages are deleted; their ids must never come back, or a client that acknowledged an id
-- would skip a newer message given the same one. AUTOINCREMENT keeps SQLite from reusing the largest id.
CREATE TABLE push_messages_new (
    message_id INTEGER PRIMARY KEY AUTOINCREMENT,
    app_id TEXT NOT NULL,
    user_id TEXT NOT NULL,
    sender_id TEXT NOT NULL,
    kind TEXT NOT NULL,
    payload TEXT NOT NULL,
    created_at INTEGER NOT NULL
);
INSERT INTO push_messages_new (message_id, app_id, user_id, sender_id, kind, payload, created_at)
    SELECT message_id, app_id, user_id, sender_id, kind, payload, created_at FROM push_messages;
DROP TABLE push_messages;
ALTER TABLE push_messages_new RENAME TO push_messages;
CREATE INDEX push_user ON push_messages (app_id, user_id, message_id);
